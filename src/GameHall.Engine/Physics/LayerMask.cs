namespace GameHall.Engine.Physics;

/// <summary>The names of the 32 physics layers. Layer 0 is "Default" and layer 5 "UI"; the others are named by the app.</summary>
public static class LayerMask
{
    private static string?[] Names => EngineContext.Current.LayerNames;

    /// <summary>The index of the named layer, or -1 when no layer has that name.</summary>
    public static int NameToLayer(string layerName)
    {
        var names = Names;
        lock (names)
        {
            return layerName is null ? -1 : Array.IndexOf(names, layerName);
        }
    }

    public static string LayerToName(int layer)
    {
        var names = Names;
        lock (names)
        {
            return layer is >= 0 and < 32 ? names[layer] ?? string.Empty : string.Empty;
        }
    }

    public static void SetLayerName(int layer, string? name)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(layer);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(layer, 31);
        var names = Names;
        lock (names)
        {
            names[layer] = string.IsNullOrEmpty(name) ? null : name;
        }
    }

    /// <summary>The mask of the named layers; unknown names add nothing.</summary>
    public static int GetMask(params string[] layerNames)
    {
        var mask = 0;
        foreach (var name in layerNames)
        {
            var layer = NameToLayer(name);
            if (layer >= 0)
            {
                mask |= 1 << layer;
            }
        }

        return mask;
    }
}
