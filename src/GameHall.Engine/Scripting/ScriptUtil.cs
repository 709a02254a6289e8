using System.Numerics;
using GameHall.Engine.Input;
using GameHall.Engine.Scene;
using GameHall.Engine.UI;

namespace GameHall.Engine.Scripting;

/// <summary>
/// Plain operations scripts use instead of reflection and the debug library. Besides these,
/// CS.ScriptUtil.TryCall(f, ...) calls f in protected mode and returns true and f's results, or false
/// and the error message with its Lua traceback.
/// </summary>
public static class ScriptUtil
{
    /// <summary>The first component of the object whose type has this simple name ("Label"), or null.</summary>
    public static Component? GetComponent(SceneObject? obj, string typeName)
    {
        if (obj is null || string.IsNullOrEmpty(typeName))
        {
            return null;
        }

        foreach (var component in obj.Components)
        {
            for (var type = component.GetType(); type is not null && type != typeof(Component); type = type.BaseType)
            {
                if (type.Name == typeName)
                {
                    return component;
                }
            }
        }

        return null;
    }

    /// <summary>
    /// Where the pointer is in a UI object's rectangle: canvas units from the rectangle's centre
    /// (y up), the units its centred children's anchored positions use.
    /// </summary>
    public static Vector2 PointerInRect(SceneObject? obj)
    {
        if (obj is null || obj.GetRootCanvas() is not { } canvas)
        {
            return Vector2.Zero;
        }

        var local = UILayout.CanvasToLocal(obj, canvas.ScreenToCanvas(PlayerInput.GetPointerPosition()));
        var rect = UILayout.LocalRect(obj);
        return new Vector2(local.X - (rect.X + (rect.Width * 0.5f)), local.Y - (rect.Y + (rect.Height * 0.5f)));
    }

    /// <summary>The simple type name of an object a script holds ("Label"), or null for nothing.</summary>
    public static string? TypeName(object? obj) => obj?.GetType().Name;
}
