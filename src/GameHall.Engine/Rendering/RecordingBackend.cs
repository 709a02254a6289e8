namespace GameHall.Engine.Rendering;

/// <summary>Keeps a copy of the last frame's commands so tests can assert what was drawn.</summary>
public sealed class RecordingBackend : IRenderBackend
{
    public IReadOnlyList<DrawCommand> LastFrame { get; private set; } = [];

    public int FramesDrawn { get; private set; }

    public void Draw(RenderList frame)
    {
        LastFrame = frame.Commands.ToArray();
        FramesDrawn++;
    }
}
