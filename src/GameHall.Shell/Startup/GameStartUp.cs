/*
 * Registers the managers under their names and then drives the start as a chain of callbacks.
 * Configuration comes first, then the start video, then the version checks, and StartUpGame ends
 * the chain by starting the script, server and game managers. Each private method hands the next
 * one to a manager as its continuation, so the start goes no further until that manager calls
 * back. The WebGL setting picks a shorter path through the version checks.
 */
using GameHall.Shell.Assets;
using GameHall.Shell.Core;
using GameHall.Shell.Device;
using GameHall.Shell.Fish;
using GameHall.Shell.Lua;
using GameHall.Shell.Net;
using GameHall.Shell.UI;
using GameHall.Shell.Update;
using GameHall.Shell.Web;

namespace GameHall.Shell.Startup;

/// <summary>
/// Registers the managers, then runs their start phases one after another: each step is the
/// continuation the previous manager calls when its phase is done.
/// </summary>
public sealed class GameStartUp : Singleton<GameStartUp>
{
    private static AppFacade Facade => AppFacade.Instance;

    public void Execute()
    {
        Debuger.Log("---- GameStartUp");
        Facade.AddManager<AppViewManager>(ManagerName.AppViewManager);
        Facade.AddManager<ConfigInfoManager>(ManagerName.ConfigInfoManager);
        Facade.AddManager<WebDataManager>(ManagerName.WebDataManager);
        Facade.AddManager<VersionUpdateManager>(ManagerName.VersionUpdateManager);
        Facade.AddManager<DownloadManager>(ManagerName.DownloadManager);
        Facade.AddManager<WebDownloadManager>(ManagerName.WebDownloadManager);
        Facade.AddManager<ThreadManager>(ManagerName.ThreadManager);
        Facade.AddManager<ResourceManager>(ManagerName.ResourceManager);
        Facade.AddManager<LuaManager>(ManagerName.LuaManager);
        Facade.AddManager<GameManager>(ManagerName.GameManager);
        Facade.AddManager<ServerManager>(ManagerName.ServerManager);
        Facade.AddManager<StartVideoManager>(ManagerName.StartVideoManager);
        Facade.AddManager<AtlasManager>(ManagerName.AtlasManager);
        Facade.AddManager<FishTraceManager>(ManagerName.FishTraceManager);
        // The chain starts only after all registrations, because its steps look managers up by
        // name and Get throws for one that is absent.
        ConfigInfoManagerStartUp();
    }

    /// <summary>
    /// A missing manager stops the start with an exception that names it, whereas GameShutDown just
    /// skips it.
    /// </summary>
    private static T Get<T>(string name)
        where T : class => Facade.GetManager<T>(name) ?? throw new InvalidOperationException("Manager " + name + " is not registered.");

    private void ConfigInfoManagerStartUp() =>
        Get<ConfigInfoManager>(ManagerName.ConfigInfoManager).StartUp(StartVideoManagerStartUp);

    private void StartVideoManagerStartUp() =>
        Get<StartVideoManager>(ManagerName.StartVideoManager).StartUp(VersionUpdateManagerStartUp);

    private void VersionUpdateManagerStartUp()
    {
        var versionUpdate = Get<VersionUpdateManager>(ManagerName.VersionUpdateManager);
        // With WebGL the chain goes straight to the server version check; otherwise the
        // installation package and the local package version are checked first.
        if (AppConst.IsUseWebGL)
        {
            Get<WebDownloadManager>(ManagerName.WebDownloadManager).StartUp(null);
            versionUpdate.StartUp(VersionUpdateManagerStartCheckServerVersion);
        }
        else
        {
            versionUpdate.StartUp(VersionUpdateManagerCheckUpdateInstallationPackage);
        }
    }

    private void VersionUpdateManagerCheckUpdateInstallationPackage()
    {
        Get<StartVideoManager>(ManagerName.StartVideoManager).DestroyVideo();
        Get<VersionUpdateManager>(ManagerName.VersionUpdateManager).CheckUpdateInstallationPackage(VersionUpdateManagerStartCheckLocalPackageVersion);
    }

    private void VersionUpdateManagerStartCheckLocalPackageVersion() =>
        Get<VersionUpdateManager>(ManagerName.VersionUpdateManager).StartCheckLocalPackageVersion(VersionUpdateManagerStartCheckServerVersion, 0);

    private void VersionUpdateManagerStartCheckServerVersion()
    {
        // Needed here for the WebGL path, which arrives without passing the package check that
        // also removes the video.
        Get<StartVideoManager>(ManagerName.StartVideoManager).DestroyVideo();
        Get<VersionUpdateManager>(ManagerName.VersionUpdateManager).StartCheckServerVersion(StartUpGame, 0);
    }

    private void StartUpGame()
    {
        Debuger.Log("--- 欢迎您进入游戏");
        // Null continuations mean these three calls run back to back, in this order, without
        // waiting for one another.
        Get<LuaManager>(ManagerName.LuaManager).StartUp(null);
        Get<ServerManager>(ManagerName.ServerManager).StartUp(null);
        Get<GameManager>(ManagerName.GameManager).StartUp(null);
    }
}
