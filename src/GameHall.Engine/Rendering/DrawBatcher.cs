using GameHall.Engine.Scene;

namespace GameHall.Engine.Rendering;

/// <summary>
/// Plans a frame's draw order in batches of commands that share a texture (one atlas page, the
/// glyph pages, the plain-colour pipeline), a clip and a material, so the GPU sees one draw per
/// batch instead of one per texture switch. A command moves up into an earlier batch of its kind
/// only past commands it does not overlap, so any two commands that overlap keep their order and
/// the picture is exactly the one list order draws. Allocates nothing once its buffers have grown.
/// </summary>
public sealed class DrawBatcher
{
    /// <summary>How many batches back a command may look for its own; bounds the cost per command.</summary>
    public const int LookBack = 32;

    private static readonly object PlainColour = new();
    private static readonly object Glyphs = new();

    private readonly List<Batch> _batches = [];
    private int[] _batchOf = [];
    private int[] _order = [];
    private int[] _starts = [];
    private int _count;

    /// <summary>Command indices in drawing order, batch by batch.</summary>
    public ReadOnlySpan<int> Order => _order.AsSpan(0, _count);

    public int BatchCount => _batches.Count;

    /// <summary>The first position in <see cref="Order"/> of each batch, and the end as the last entry.</summary>
    public ReadOnlySpan<int> BatchStarts => _starts.AsSpan(0, _batches.Count + 1);

    public void Plan(IReadOnlyList<DrawCommand> commands)
    {
        ArgumentNullException.ThrowIfNull(commands);
        _batches.Clear();
        _count = commands.Count;
        if (_batchOf.Length < _count)
        {
            _batchOf = new int[Math.Max(_count, _batchOf.Length * 2)];
            _order = new int[_batchOf.Length];
        }

        for (var i = 0; i < _count; i++)
        {
            var c = commands[i];
            var key = new Key(TextureOf(c), c.HasClip, c.HasClip ? c.Clip : default, c.Material, c.Properties);
            var bounds = Bounds(c);
            var target = -1;
            for (var b = _batches.Count - 1; b >= 0 && b >= _batches.Count - LookBack; b--)
            {
                var batch = _batches[b];
                if (batch.Key.Equals(key))
                {
                    target = b;
                    break;
                }

                if (Overlaps(batch.Bounds, bounds))
                {
                    break;
                }
            }

            if (target < 0)
            {
                target = _batches.Count;
                _batches.Add(new Batch(key, bounds, 0));
            }

            var joined = _batches[target];
            _batches[target] = joined with { Bounds = Union(joined.Bounds, bounds), Size = joined.Size + 1 };
            _batchOf[i] = target;
        }

        // Counting sort by batch keeps list order within each batch.
        if (_starts.Length < _batches.Count + 1)
        {
            _starts = new int[Math.Max(_batches.Count + 1, _starts.Length * 2)];
        }

        var at = 0;
        for (var b = 0; b < _batches.Count; b++)
        {
            _starts[b] = at;
            at += _batches[b].Size;
        }

        _starts[_batches.Count] = at;
        Span<int> next = _batches.Count <= 256 ? stackalloc int[_batches.Count] : new int[_batches.Count];
        _starts.AsSpan(0, _batches.Count).CopyTo(next);
        for (var i = 0; i < _count; i++)
        {
            _order[next[_batchOf[i]]++] = i;
        }
    }

    private static object? TextureOf(in DrawCommand c) => c.Kind switch
    {
        DrawKind.Texture => c.Texture,
        DrawKind.Text => Glyphs,
        _ => PlainColour,
    };

    /// <summary>Where a command may put pixels: its rectangle (text widened for glyphs that reach past it), cut by its clip.</summary>
    internal static RectF Bounds(in DrawCommand c)
    {
        var r = c.Rotation != 0f ? Turned(c.Rect, c.Origin, c.Rotation) : c.Rect;
        if (c.Kind == DrawKind.Text)
        {
            var pad = MathF.Max(c.FontSize, 1f);
            r = new RectF(r.X - pad, r.Y - pad, MathF.Max(r.Width, 0f) + (3 * pad), MathF.Max(r.Height, 0f) + (2 * pad));
        }

        if (c.HasClip)
        {
            var x = MathF.Max(r.X, c.Clip.X);
            var y = MathF.Max(r.Y, c.Clip.Y);
            r = new RectF(x, y, MathF.Max(0f, MathF.Min(r.XMax, c.Clip.XMax) - x), MathF.Max(0f, MathF.Min(r.YMax, c.Clip.YMax) - y));
        }

        return r;
    }

    internal static bool Overlaps(RectF a, RectF b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;

    /// <summary>The box around a rectangle turned clockwise on screen about a point (as the backend draws it).</summary>
    private static RectF Turned(RectF r, System.Numerics.Vector2 origin, float degrees)
    {
        var (sin, cos) = MathF.SinCos(degrees * (MathF.PI / 180f));
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        for (var corner = 0; corner < 4; corner++)
        {
            var dx = ((corner & 1) == 0 ? r.X : r.XMax) - origin.X;
            var dy = ((corner & 2) == 0 ? r.Y : r.YMax) - origin.Y;
            var x = origin.X + (dx * cos) - (dy * sin);
            var y = origin.Y + (dx * sin) + (dy * cos);
            minX = MathF.Min(minX, x);
            minY = MathF.Min(minY, y);
            maxX = MathF.Max(maxX, x);
            maxY = MathF.Max(maxY, y);
        }

        return new RectF(minX, minY, maxX - minX, maxY - minY);
    }

    internal static RectF Union(RectF a, RectF b)
    {
        var x = MathF.Min(a.X, b.X);
        var y = MathF.Min(a.Y, b.Y);
        return new RectF(x, y, MathF.Max(a.XMax, b.XMax) - x, MathF.Max(a.YMax, b.YMax) - y);
    }

    private readonly record struct Key(object? Texture, bool HasClip, RectF Clip, Material? Material, MaterialPropertyBlock? Properties)
    {
        public bool Equals(Key other) => ReferenceEquals(Texture, other.Texture) && HasClip == other.HasClip && Clip == other.Clip
            && ReferenceEquals(Material, other.Material) && ReferenceEquals(Properties, other.Properties);

        public override int GetHashCode() => HashCode.Combine(Texture is null ? 0 : System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(Texture), HasClip, Clip);
    }

    private readonly record struct Batch(Key Key, RectF Bounds, int Size);
}
