using GameHall.Engine.Scene;

namespace GameHall.Engine.Rendering;

/// <summary>
/// The frame's draw commands, gathered from the active drawables in sorting order (creation
/// order breaks ties). Lists are reused from frame to frame, so a steady frame allocates nothing.
/// </summary>
public sealed class RenderList
{
    private static readonly Comparison<Entry> ByOrder = static (a, b) => a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.Index.CompareTo(b.Index);
    private readonly List<DrawCommand> _commands = [];
    private readonly List<Entry> _drawables = [];
    private readonly List<IDrawable> _drawn = [];
    private readonly List<Snapshot> _previous = [];
    private Rgba _previousClear;
    private (int Width, int Height) _previousSize = (-1, -1);

    public IReadOnlyList<DrawCommand> Commands => _commands;

    /// <summary>The drawables of the last frame in the order they drew (hit testing walks it backwards).</summary>
    public IReadOnlyList<IDrawable> Drawn => _drawn;

    /// <summary>Screen size in pixels the commands are laid out for.</summary>
    public int ScreenWidth { get; set; } = 1280;

    public int ScreenHeight { get; set; } = 720;

    public Rgba ClearColor { get; set; } = Rgba.Black;

    /// <summary>
    /// Whether this frame's commands differ from the last frame's (what they draw, texture pixels
    /// and material values included): a frame that draws the same picture animates nothing.
    /// </summary>
    public bool ChangedSinceLastFrame { get; private set; } = true;

    /// <summary>True when the change is not bound to an area: other commands, another clear colour or screen size.</summary>
    public bool ChangedEverywhere { get; private set; } = true;

    /// <summary>Screen pixels where the picture may differ from the last frame's (old and new places of what changed).</summary>
    public RectF ChangedArea { get; private set; }

    public void Add(in DrawCommand command) => _commands.Add(command);

    internal void Collect(ComponentRegistry components)
    {
        _commands.Clear();
        _drawables.Clear();
        _drawn.Clear();
        var all = components.Drawables;
        for (var i = 0; i < all.Count; i++)
        {
            var d = all[i];
            if (d is Component { IsActiveAndEnabled: true } && d.IsDrawRoot)
            {
                _drawables.Add(new Entry(d.SortingOrder, i, d));
            }
        }

        _drawables.Sort(ByOrder);
        for (var i = 0; i < _drawables.Count; i++)
        {
            var d = _drawables[i].Drawable;
            _drawn.Add(d);
            d.Draw(this);
        }

        ChangedSinceLastFrame = CompareWithLastFrame();
    }

    /// <summary>Compares the commands with the last frame's and keeps them for the next comparison.</summary>
    private bool CompareWithLastFrame()
    {
        var size = (ScreenWidth, ScreenHeight);
        var everywhere = _commands.Count != _previous.Count || ClearColor != _previousClear || size != _previousSize;
        var changed = everywhere;
        var area = default(RectF);
        for (var i = 0; i < _commands.Count && !everywhere; i++)
        {
            var now = new Snapshot(_commands[i]);
            var before = _previous[i];
            if (!before.Equals(now))
            {
                var moved = DrawBatcher.Union(DrawBatcher.Bounds(before.Command), DrawBatcher.Bounds(now.Command));
                area = changed ? DrawBatcher.Union(area, moved) : moved;
                changed = true;
            }
        }

        _previousClear = ClearColor;
        _previousSize = size;
        ChangedEverywhere = everywhere;
        ChangedArea = everywhere ? new RectF(0, 0, ScreenWidth, ScreenHeight) : area;
        if (changed)
        {
            _previous.Clear();
            for (var i = 0; i < _commands.Count; i++)
            {
                _previous.Add(new Snapshot(_commands[i]));
            }
        }

        return changed;
    }

    /// <summary>A command with the versions of what it refers to, which can change in place.</summary>
    private readonly record struct Snapshot(DrawCommand Command, int TextureVersion, int MaterialVersion, int PropertiesVersion)
    {
        public Snapshot(in DrawCommand c)
            : this(c, c.Texture?.Version ?? 0, c.Material?.Version ?? 0, c.Properties?.Version ?? 0)
        {
        }
    }

    private readonly record struct Entry(int Order, int Index, IDrawable Drawable);
}
