namespace GameHall.Engine.Rendering;

/// <summary>Keeps a copy of the last frame's commands so tests can assert what was drawn.</summary>
public sealed class RecordingBackend : IRenderBackend
{
    private readonly List<DrawCommand> _last = [];

    /// <summary>The commands of the last frame; the list is reused by the next frame.</summary>
    public IReadOnlyList<DrawCommand> LastFrame => _last;

    public int FramesDrawn { get; private set; }

    /// <summary>Screen size the next frame is laid out for, as a window of that size would report.</summary>
    public int ScreenWidth { get; set; } = 1280;

    public int ScreenHeight { get; set; } = 720;

    public void Draw(RenderList frame)
    {
        _last.Clear();
        for (var i = 0; i < frame.Commands.Count; i++)
        {
            _last.Add(frame.Commands[i]);
        }

        FramesDrawn++;
        frame.ScreenWidth = ScreenWidth;
        frame.ScreenHeight = ScreenHeight;
    }

    /// <summary>The commands of the last frame drawn for one scene object.</summary>
    public IEnumerable<DrawCommand> For(Scene.SceneObject owner) => _last.Where(c => ReferenceEquals(c.Owner, owner));
}
