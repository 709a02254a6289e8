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

    public IReadOnlyList<DrawCommand> Commands => _commands;

    /// <summary>The drawables of the last frame in the order they drew (hit testing walks it backwards).</summary>
    public IReadOnlyList<IDrawable> Drawn => _drawn;

    /// <summary>Screen size in pixels the commands are laid out for.</summary>
    public int ScreenWidth { get; set; } = 1280;

    public int ScreenHeight { get; set; } = 720;

    public Rgba ClearColor { get; set; } = Rgba.Black;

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
    }

    private readonly record struct Entry(int Order, int Index, IDrawable Drawable);
}
