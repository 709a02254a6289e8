/*
 * Supplies the text keys that ManagerBase passes to AppFacade.GetManager together with the
 * expected type. The compiler does not check that pairing, so a key and its type must be changed
 * together. ShellState rebuilds the registry with an ordinal comparer, so upper and lower case
 * count.
 */
namespace GameHall.Shell.Core;

/// <summary>Registry keys of the managers; each equals its class name.</summary>
public static class ManagerName
{
    public const string AppViewManager = "AppViewManager";
    public const string ConfigInfoManager = "ConfigInfoManager";
    public const string VersionUpdateManager = "VersionUpdateManager";
    public const string WebDataManager = "WebDataManager";
    public const string ThreadManager = "ThreadManager";
    public const string DownloadManager = "DownloadManager";
    public const string WebDownloadManager = "WebDownloadManager";
    public const string ResourceManager = "ResourceManager";
    public const string LuaManager = "LuaManager";
    public const string GameManager = "GameManager";
    public const string ServerManager = "ServerManager";
    public const string StartVideoManager = "StartVideoManager";
    public const string AtlasManager = "AtlasManager";
    public const string FishTraceManager = "FishTraceManager";
}
