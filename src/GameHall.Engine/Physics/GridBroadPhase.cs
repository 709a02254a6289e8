using System.Numerics;

namespace GameHall.Engine.Physics;

/// <summary>
/// Finds the pairs of boxes that overlap (touching counts) with a uniform grid hashed into buckets.
/// Each box is entered into the cells it covers; a pair is reported by the one cell that holds the
/// lowest corner of the two boxes' intersection, so it is reported once. Boxes that cover too many
/// cells are tested against all others instead. Arrays are kept between calls.
/// </summary>
internal sealed class GridBroadPhase
{
    /// <summary>A box covering more cells than this is tested against every other box.</summary>
    public const int MaxCellsPerBox = 64;

    private Entry[] _entries = new Entry[256];
    private Entry[] _sorted = new Entry[256];
    private int[] _bucketStart = new int[64];
    private int[] _large = new int[16];

    /// <summary>Cell edge length; 0 picks twice the mean box size at each call.</summary>
    public float CellSize { get; set; }

    /// <summary>The cell size the last call used.</summary>
    public float LastCellSize { get; private set; }

    public void FindPairs(ReadOnlySpan<Vector3> mins, ReadOnlySpan<Vector3> maxs, ReadOnlySpan<bool> valid, PairBuffer pairs)
    {
        var n = mins.Length;
        var cell = CellSize > 0f ? CellSize : AutoCellSize(mins, maxs, valid);
        LastCellSize = cell;
        var inv = 1f / cell;
        var entryCount = 0;
        var largeCount = 0;
        for (var i = 0; i < n; i++)
        {
            if (!valid[i])
            {
                continue;
            }

            if (!CellRange(mins[i], maxs[i], inv, out var lo, out var hi))
            {
                Grow(ref _large, largeCount + 1);
                _large[largeCount++] = i;
                continue;
            }

            for (var x = lo.X; x <= hi.X; x++)
            {
                for (var y = lo.Y; y <= hi.Y; y++)
                {
                    for (var z = lo.Z; z <= hi.Z; z++)
                    {
                        Grow(ref _entries, entryCount + 1);
                        _entries[entryCount++] = new Entry(x, y, z, i);
                    }
                }
            }
        }

        var buckets = 64;
        while (buckets < entryCount * 2)
        {
            buckets *= 2;
        }

        if (_bucketStart.Length < buckets + 1)
        {
            _bucketStart = new int[buckets + 1];
        }

        // Counting sort of the entries by bucket.
        var starts = _bucketStart.AsSpan(0, buckets + 1);
        starts.Clear();
        var mask = buckets - 1;
        for (var e = 0; e < entryCount; e++)
        {
            starts[(Hash(_entries[e]) & mask) + 1]++;
        }

        for (var b = 0; b < buckets; b++)
        {
            starts[b + 1] += starts[b];
        }

        Grow(ref _sorted, entryCount);
        for (var e = 0; e < entryCount; e++)
        {
            var b = Hash(_entries[e]) & mask;
            _sorted[starts[b]++] = _entries[e];
        }

        // starts[b] now holds the end of bucket b, which is the start of bucket b + 1.
        var begin = 0;
        for (var b = 0; b < buckets; b++)
        {
            var end = starts[b];
            for (var p = begin; p < end; p++)
            {
                var ep = _sorted[p];
                for (var q = p + 1; q < end; q++)
                {
                    var eq = _sorted[q];
                    if (eq.X != ep.X || eq.Y != ep.Y || eq.Z != ep.Z || eq.Index == ep.Index)
                    {
                        continue;
                    }

                    var i = ep.Index;
                    var j = eq.Index;
                    if (!Overlaps(mins[i], maxs[i], mins[j], maxs[j]))
                    {
                        continue;
                    }

                    var corner = Vector3.Max(mins[i], mins[j]);
                    if (Floor(corner.X * inv) != ep.X || Floor(corner.Y * inv) != ep.Y || Floor(corner.Z * inv) != ep.Z)
                    {
                        continue;
                    }

                    pairs.Add(Math.Min(i, j), Math.Max(i, j));
                }
            }

            begin = end;
        }

        for (var l = 0; l < largeCount; l++)
        {
            var i = _large[l];
            for (var j = 0; j < n; j++)
            {
                if (j == i || !valid[j] || (j < i && IsLarge(j, largeCount)) || !Overlaps(mins[i], maxs[i], mins[j], maxs[j]))
                {
                    continue;
                }

                pairs.Add(Math.Min(i, j), Math.Max(i, j));
            }
        }
    }

    /// <summary>Every overlapping pair by testing all of them; the reference the grid must agree with.</summary>
    public static void FindPairsBruteForce(ReadOnlySpan<Vector3> mins, ReadOnlySpan<Vector3> maxs, ReadOnlySpan<bool> valid, PairBuffer pairs)
    {
        for (var i = 0; i < mins.Length; i++)
        {
            if (!valid[i])
            {
                continue;
            }

            for (var j = i + 1; j < mins.Length; j++)
            {
                if (valid[j] && Overlaps(mins[i], maxs[i], mins[j], maxs[j]))
                {
                    pairs.Add(i, j);
                }
            }
        }
    }

    public static bool Overlaps(Vector3 minA, Vector3 maxA, Vector3 minB, Vector3 maxB) =>
        minA.X <= maxB.X && minB.X <= maxA.X && minA.Y <= maxB.Y && minB.Y <= maxA.Y && minA.Z <= maxB.Z && minB.Z <= maxA.Z;

    private bool IsLarge(int index, int largeCount) => _large.AsSpan(0, largeCount).Contains(index);

    private static float AutoCellSize(ReadOnlySpan<Vector3> mins, ReadOnlySpan<Vector3> maxs, ReadOnlySpan<bool> valid)
    {
        double sum = 0;
        var count = 0;
        for (var i = 0; i < mins.Length; i++)
        {
            if (valid[i])
            {
                var size = maxs[i] - mins[i];
                sum += MathF.Max(size.X, MathF.Max(size.Y, size.Z));
                count++;
            }
        }

        var mean = count > 0 ? (float)(sum / count) : 1f;
        return mean > 1e-3f && float.IsFinite(mean) ? mean * 2f : 1f;
    }

    /// <summary>The cells a box covers; false when they are too many (or the coordinates too far out to count in cells).</summary>
    private static bool CellRange(Vector3 min, Vector3 max, float inv, out (int X, int Y, int Z) lo, out (int X, int Y, int Z) hi)
    {
        lo = hi = default;
        const float Limit = 1e9f;
        var a = min * inv;
        var b = max * inv;
        if (MathF.Abs(a.X) > Limit || MathF.Abs(a.Y) > Limit || MathF.Abs(a.Z) > Limit || MathF.Abs(b.X) > Limit || MathF.Abs(b.Y) > Limit || MathF.Abs(b.Z) > Limit)
        {
            return false;
        }

        lo = (Floor(a.X), Floor(a.Y), Floor(a.Z));
        hi = (Floor(b.X), Floor(b.Y), Floor(b.Z));
        var cells = (long)(hi.X - lo.X + 1) * (hi.Y - lo.Y + 1) * (hi.Z - lo.Z + 1);
        return cells <= MaxCellsPerBox;
    }

    private static int Floor(float v) => (int)MathF.Floor(v);

    private static int Hash(in Entry e) => (int)(((uint)e.X * 73856093u) ^ ((uint)e.Y * 19349663u) ^ ((uint)e.Z * 83492791u));

    private static void Grow<T>(ref T[] array, int needed)
    {
        if (array.Length < needed)
        {
            Array.Resize(ref array, Math.Max(needed, array.Length * 2));
        }
    }

    private readonly record struct Entry(int X, int Y, int Z, int Index);
}
