using GameHall.Shell.Core;

namespace GameHall.Shell.Assets;

/// <summary>The manager of the content bundles. Until bundle loading is built it holds no bundles, so the start-up chain waits here.</summary>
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

    /// <summary>
    /// The bundle path of a bundle name: the game folder name put in front when missing, lower-cased,
    /// and everything from the first "." replaced by the bundle extension.
    /// </summary>
    public string GetRealAssetPath(int gameID, string abName)
    {
        var folder = PathDefine.GetGameNamePath(gameID);
        var path = abName.StartsWith(folder, StringComparison.Ordinal) ? abName : folder + "/" + abName;
        path = path.ToLowerInvariant();
        var dot = path.IndexOf('.', StringComparison.Ordinal);
        return dot < 0 ? path : path[..dot] + AppConst.ExtName;
    }

    /// <summary>Requests a game's Lua bundle and calls back once it is in memory.</summary>
    public virtual void LoadLuaBundle(int gameID, Action? callback)
    {
    }

    /// <summary>The bytes of a text asset of a bundle in memory, or null.</summary>
    public virtual byte[]? GetLuaModuleBytes(int gameID, string bundlePath, string assetName) => null;
}
