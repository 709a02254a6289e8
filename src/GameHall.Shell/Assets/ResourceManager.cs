using GameHall.Shell.Core;

namespace GameHall.Shell.Assets;

/// <summary>The manager of the content bundles. Until its own work is built it keeps the base phases, so the start-up chain waits here.</summary>
public class ResourceManager : Manager
{
    /// <summary>Loads the game's manifest and Lua bundle, then calls back.</summary>
    public virtual void InitGameAssetBundle(int gameID, Action? callBack)
    {
    }

    /// <summary>Unloads every bundle of the game and drops its books.</summary>
    public virtual void UnloadAllAssetBundle(int gameID, bool isThorough)
    {
    }

    /// <summary>Repeats every failed bundle load of the game (the loading view's reload button).</summary>
    public virtual void ReLoadAssets(int gameID)
    {
    }
}
