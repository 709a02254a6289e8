using GameHall.Engine.Scene;

namespace GameHall.Engine.Rendering;

/// <summary>The frame's draw commands, gathered from the active drawables in sorting order.</summary>
public sealed class RenderList
{
    private readonly List<DrawCommand> _commands = [];
    private readonly List<(int Order, int Index, IDrawable Drawable)> _drawables = [];

    public IReadOnlyList<DrawCommand> Commands => _commands;

    /// <summary>Screen size in pixels the commands are laid out for.</summary>
    public int ScreenWidth { get; set; } = 1280;

    public int ScreenHeight { get; set; } = 720;

    public Rgba ClearColor { get; set; } = Rgba.Black;

    public void Add(in DrawCommand command) => _commands.Add(command);

    internal void Collect(ComponentRegistry components)
    {
        _commands.Clear();
        _drawables.Clear();
        var i = 0;
        foreach (var d in components.Drawables)
        {
            if (d is Component { IsActiveAndEnabled: true })
            {
                _drawables.Add((d.SortingOrder, i++, d));
            }
        }

        _drawables.Sort(static (a, b) => a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.Index.CompareTo(b.Index));
        foreach (var (_, _, d) in _drawables)
        {
            d.Draw(this);
        }
    }
}
