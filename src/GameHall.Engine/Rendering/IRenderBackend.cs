namespace GameHall.Engine.Rendering;

/// <summary>Draws a frame's commands: the window in the desktop host, a recorder in tests.</summary>
public interface IRenderBackend
{
    void Draw(RenderList frame);
}
