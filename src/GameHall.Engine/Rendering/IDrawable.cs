namespace GameHall.Engine.Rendering;

/// <summary>A component that adds draw commands to the frame; lower sorting orders draw first.</summary>
public interface IDrawable
{
    int SortingOrder { get; }

    void Draw(RenderList list);
}
