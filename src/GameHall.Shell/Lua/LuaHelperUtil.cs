/*
 * Static getters through which Lua scripts reach the shell's managers without knowing the facade
 * or the registration names. The getters pass a ManagerName constant through the private Get to
 * AppFacade, except the phone manager's, which reads a static instance. Nothing is cached here, so
 * a script gets whatever is registered at the moment of the call and must expect nil.
 */
using GameHall.Shell.Assets;
using GameHall.Shell.Core;
using GameHall.Shell.Device;
using GameHall.Shell.Fish;
using GameHall.Shell.Net;
using GameHall.Shell.Update;
using GameHall.Shell.Web;

namespace GameHall.Shell.Lua;

/// <summary>How scripts reach the managers.</summary>
public static class LuaHelperUtil
{
    public static LuaManager? GetLuaManager() => Get<LuaManager>(ManagerName.LuaManager);

    public static ResourceManager? GetResourceManager() => Get<ResourceManager>(ManagerName.ResourceManager);

    public static ConfigInfoManager? GetConfigInfoManager() => Get<ConfigInfoManager>(ManagerName.ConfigInfoManager);

    /// <summary>The device bridge, a scene component with its own static instance.</summary>
    public static PhoneManager? GetPhoneManager() => PhoneManager.Instance;

    public static ServerManager? GetServerManager() => Get<ServerManager>(ManagerName.ServerManager);

    public static VersionUpdateManager? GetVersionUpdateManager() => Get<VersionUpdateManager>(ManagerName.VersionUpdateManager);

    public static AtlasManager? GetAtlasManager() => Get<AtlasManager>(ManagerName.AtlasManager);

    public static FishTraceManager? GetFishTraceManager() => Get<FishTraceManager>(ManagerName.FishTraceManager);

    public static WebDataManager? GetWebDataManager() => Get<WebDataManager>(ManagerName.WebDataManager);

    /// <summary>
    /// The name selects the manager and T is the type asked for, so a getter's two must be changed
    /// together.
    /// </summary>
    private static T? Get<T>(string name)
        where T : class => AppFacade.Instance.GetManager<T>(name);
}
