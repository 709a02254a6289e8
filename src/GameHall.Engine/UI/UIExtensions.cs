using GameHall.Engine.Scene;

namespace GameHall.Engine.UI;

/// <summary>Look-ups UI components share.</summary>
public static class UIExtensions
{
    /// <summary>The nearest canvas on the object or above it.</summary>
    public static Canvas? GetComponentInParentCanvas(this SceneObject obj)
    {
        for (var o = obj; o is not null; o = o.Parent)
        {
            if (o.GetComponent<Canvas>() is { IsDestroyed: false } c)
            {
                return c;
            }
        }

        return null;
    }

    /// <summary>The root canvas above the object, whose scale maps screen pixels to canvas units.</summary>
    public static Canvas? GetRootCanvas(this SceneObject obj)
    {
        Canvas? found = null;
        for (var o = obj; o is not null; o = o.Parent)
        {
            if (o.GetComponent<Canvas>() is { IsDestroyed: false } c)
            {
                found = c;
            }
        }

        return found;
    }
}
