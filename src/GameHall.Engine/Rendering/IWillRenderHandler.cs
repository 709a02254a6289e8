namespace GameHall.Engine.Rendering;

/// <summary>A component told, each frame, just before a renderer on its object draws.</summary>
public interface IWillRenderHandler
{
    void OnWillRenderObject(Renderer renderer);
}
