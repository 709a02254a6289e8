using System.Numerics;

namespace GameHall.Engine.Physics;

/// <summary>
/// Finds the pairs of boxes that overlap (touching counts) with a uniform grid hashed into buckets.
/// Each box is entered into the cells it covers; a pair is reported by the one cell that holds the
/// lowest corner of the two boxes' intersection (the larger of their lowest cells on each axis), so
/// it is reported once. Boxes that cover too many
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
    private int[] _bucketOf = new int[256];
    private int[] _order = new int[64];
    private int[] _layer = new int[64];
    private int _lastEntryCount;
    private (int X, int Y, int Z)[] _lo = new (int X, int Y, int Z)[64];
    private bool[] _isLarge = new bool[64];

    /// <summary>Cell edge length; 0 picks twice the mean box size at each call.</summary>
    public float CellSize { get; set; }

    /// <summary>The cell size the last call used.</summary>
    public float LastCellSize { get; private set; }

    public void FindPairs(ReadOnlySpan<Vector3> mins, ReadOnlySpan<Vector3> maxs, ReadOnlySpan<bool> valid, PairBuffer pairs) =>
        FindPairs(mins, maxs, valid, PairFilter.None, pairs);

    /// <summary>The overlapping pairs the filter allows, each once as (lower index, higher index).</summary>
    public void FindPairs(ReadOnlySpan<Vector3> mins, ReadOnlySpan<Vector3> maxs, ReadOnlySpan<bool> valid, in PairFilter filter, PairBuffer pairs)
    {
        var n = mins.Length;
        var cell = CellSize > 0f ? CellSize : AutoCellSize(mins, maxs, valid);
        LastCellSize = cell;
        var inv = 1f / cell;
        Grow(ref _lo, n);
        Grow(ref _isLarge, n);
        Grow(ref _order, n);

        // Items in layer order (a stable counting sort), so their entries come grouped by layer and,
        // after the stable sort by bucket, each bucket's entries too: layers that do not collide (fish
        // with fish) are never paired up.
        Grow(ref _layer, n);
        Span<int> layerStart = stackalloc int[33];
        for (var i = 0; i < n; i++)
        {
            var l = filter.LayerOf(i);
            _layer[i] = l;
            layerStart[l + 1]++;
        }

        for (var l = 0; l < 32; l++)
        {
            layerStart[l + 1] += layerStart[l];
        }

        for (var i = 0; i < n; i++)
        {
            _order[layerStart[_layer[i]]++] = i;
        }

        // Buckets sized by the last call's entry count, so the hash is taken as the entries are made;
        // a count that grew past it only means fuller buckets for one call.
        var buckets = 64;
        while (buckets < _lastEntryCount)
        {
            buckets *= 2;
        }

        var mask = buckets - 1;
        var entryCount = 0;
        var largeCount = 0;
        for (var k = 0; k < n; k++)
        {
            var i = _order[k];
            _isLarge[i] = false;
            if (!valid[i])
            {
                continue;
            }

            if (!CellRange(mins[i], maxs[i], inv, out var lo, out var hi))
            {
                Grow(ref _large, largeCount + 1);
                _large[largeCount++] = i;
                _isLarge[i] = true;
                continue;
            }

            _lo[i] = lo;
            var layer = _layer[i];
            var needed = entryCount + ((hi.X - lo.X + 1) * (hi.Y - lo.Y + 1) * (hi.Z - lo.Z + 1));
            Grow(ref _entries, needed);
            Grow(ref _bucketOf, needed);
            for (var x = lo.X; x <= hi.X; x++)
            {
                for (var y = lo.Y; y <= hi.Y; y++)
                {
                    for (var z = lo.Z; z <= hi.Z; z++)
                    {
                        var entry = new Entry(x, y, z, i, layer);
                        _bucketOf[entryCount] = Hash(entry) & mask;
                        _entries[entryCount++] = entry;
                    }
                }
            }
        }

        _lastEntryCount = entryCount;
        if (_bucketStart.Length < buckets + 1)
        {
            _bucketStart = new int[buckets + 1];
        }

        // A stable counting sort of the entries by bucket.
        var starts = _bucketStart.AsSpan(0, buckets + 1);
        starts.Clear();
        for (var e = 0; e < entryCount; e++)
        {
            starts[_bucketOf[e] + 1]++;
        }

        for (var b = 0; b < buckets; b++)
        {
            starts[b + 1] += starts[b];
        }

        Grow(ref _sorted, entryCount);
        for (var e = 0; e < entryCount; e++)
        {
            _sorted[starts[_bucketOf[e]]++] = _entries[e];
        }

        // starts[b] now holds the end of bucket b, which is the start of bucket b + 1.
        var sorted = _sorted.AsSpan(0, entryCount);
        var lows = _lo.AsSpan(0, n);
        var begin = 0;
        for (var b = 0; b < buckets; b++)
        {
            var end = starts[b];
            if (end - begin < 2)
            {
                begin = end;
                continue;
            }

            for (var a = begin; a < end;)
            {
                var aEnd = RunEnd(sorted, a, end);
                var collidesWith = filter.MaskOf(sorted[a].Index);
                for (var r = a; r < end;)
                {
                    var rEnd = RunEnd(sorted, r, end);
                    if ((collidesWith & (1u << sorted[r].Layer)) != 0)
                    {
                        VisitRuns(sorted, lows, a, aEnd, r, rEnd, mins, maxs, filter, pairs);
                    }

                    r = rEnd;
                }

                a = aEnd;
            }

            begin = end;
        }

        for (var l = 0; l < largeCount; l++)
        {
            var i = _large[l];
            for (var j = 0; j < n; j++)
            {
                if (j == i || !valid[j] || (j < i && _isLarge[j]) || !filter.Allows(i, j) || !Overlaps(mins[i], maxs[i], mins[j], maxs[j]))
                {
                    continue;
                }

                pairs.Add(Math.Min(i, j), Math.Max(i, j));
            }
        }
    }

    /// <summary>The end of the run of entries of one layer that starts at <paramref name="start"/>.</summary>
    private static int RunEnd(ReadOnlySpan<Entry> sorted, int start, int end)
    {
        var layer = sorted[start].Layer;
        var i = start + 1;
        while (i < end && sorted[i].Layer == layer)
        {
            i++;
        }

        return i;
    }

    /// <summary>Pairs of entries of one cell, one from each run (or two of one run when both are the same); the runs' layers collide.</summary>
    private static void VisitRuns(ReadOnlySpan<Entry> sorted, ReadOnlySpan<(int X, int Y, int Z)> lows, int a, int aEnd, int r, int rEnd, ReadOnlySpan<Vector3> mins, ReadOnlySpan<Vector3> maxs, in PairFilter filter, PairBuffer pairs)
    {
        var same = a == r;
        for (var p = a; p < aEnd; p++)
        {
            var ep = sorted[p];
            var loP = lows[ep.Index];
            for (var q = same ? p + 1 : r; q < rEnd; q++)
            {
                ref readonly var eq = ref sorted[q];
                if (eq.X != ep.X || eq.Y != ep.Y || eq.Z != ep.Z || !filter.EitherMoves(ep.Index, eq.Index))
                {
                    continue;
                }

                // Only the cell of the lowest corner of the two boxes' common part reports them:
                // the larger of their lowest cells on each axis.
                ref readonly var loQ = ref lows[eq.Index];
                if (Math.Max(loP.X, loQ.X) != ep.X || Math.Max(loP.Y, loQ.Y) != ep.Y || Math.Max(loP.Z, loQ.Z) != ep.Z)
                {
                    continue;
                }

                var i = ep.Index;
                var j = eq.Index;
                if (Overlaps(mins[i], maxs[i], mins[j], maxs[j]))
                {
                    pairs.Add(Math.Min(i, j), Math.Max(i, j));
                }
            }
        }
    }

    /// <summary>Every overlapping pair by testing all of them; the reference the grid must agree with.</summary>
    public static void FindPairsBruteForce(ReadOnlySpan<Vector3> mins, ReadOnlySpan<Vector3> maxs, ReadOnlySpan<bool> valid, PairBuffer pairs) =>
        FindPairsBruteForce(mins, maxs, valid, PairFilter.None, pairs);

    public static void FindPairsBruteForce(ReadOnlySpan<Vector3> mins, ReadOnlySpan<Vector3> maxs, ReadOnlySpan<bool> valid, in PairFilter filter, PairBuffer pairs)
    {
        for (var i = 0; i < mins.Length; i++)
        {
            if (!valid[i])
            {
                continue;
            }

            for (var j = i + 1; j < mins.Length; j++)
            {
                if (valid[j] && filter.Allows(i, j) && Overlaps(mins[i], maxs[i], mins[j], maxs[j]))
                {
                    pairs.Add(i, j);
                }
            }
        }
    }

    public static bool Overlaps(Vector3 minA, Vector3 maxA, Vector3 minB, Vector3 maxB) =>
        minA.X <= maxB.X && minB.X <= maxA.X && minA.Y <= maxB.Y && minB.Y <= maxA.Y && minA.Z <= maxB.Z && minB.Z <= maxA.Z;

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

    private readonly record struct Entry(int X, int Y, int Z, int Index, int Layer);
}
