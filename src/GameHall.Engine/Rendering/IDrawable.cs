namespace GameHall.Engine.Rendering;

/// <summary>A component that adds draw commands to the frame; lower sorting orders draw first.</summary>
public interface IDrawable
{
    int SortingOrder { get; }

    /// <summary>False for a drawable that an enclosing one draws as part of itself (a nested canvas).</summary>
    bool IsDrawRoot => true;

    void Draw(RenderList list);
}
