using GameHall.Engine.Scene;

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

    /// <summary>The simple type name of an object a script holds ("Label"), or null for nothing.</summary>
    public static string? TypeName(object? obj) => obj?.GetType().Name;
}
