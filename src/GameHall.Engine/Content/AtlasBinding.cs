namespace GameHall.Engine.Content;

/// <summary>
/// Late binding of sprite atlases: a picture that needs an atlas the scene did not load asks for it
/// by name, and whoever handles <see cref="Requested"/> answers through the callback.
/// </summary>
public static class AtlasBinding
{
    /// <summary>Raised with the atlas name and the callback that takes the atlas.</summary>
    public static event Action<string, Action<SpriteAtlasAsset?>>? Requested
    {
        add => EngineContext.Current.AtlasRequested += value;
        remove => EngineContext.Current.AtlasRequested -= value;
    }

    /// <summary>Asks for an atlas; false when nobody handles requests (the picture stays without it).</summary>
    public static bool Request(string atlasName, Action<SpriteAtlasAsset?> callback)
    {
        var handler = EngineContext.Current.AtlasRequested;
        if (handler is null)
        {
            return false;
        }

        handler(atlasName, callback);
        return true;
    }
}
