/*
 * Calls ShutDown on five of the managers that GameStartUp registers, one straight after the other,
 * passing null because no step waits for a completion callback.
 */
using GameHall.Shell.Core;
using GameHall.Shell.Lua;
using GameHall.Shell.Net;
using GameHall.Shell.Update;

namespace GameHall.Shell.Startup;

/// <summary>Shuts the managers down in a fixed order; absent managers are skipped.</summary>
public sealed class GameShutDown : Singleton<GameShutDown>
{
    public void Execute()
    {
        Debuger.Log("---- GameShutDown");
        var facade = AppFacade.Instance;
        facade.GetManager<ThreadManager>(ManagerName.ThreadManager)?.ShutDown(null);
        facade.GetManager<LuaManager>(ManagerName.LuaManager)?.ShutDown(null);
        facade.GetManager<VersionUpdateManager>(ManagerName.VersionUpdateManager)?.ShutDown(null);
        facade.GetManager<WebDownloadManager>(ManagerName.WebDownloadManager)?.ShutDown(null);
        // ServerManager's ShutDown stops the game and broadcast links, then disconnects both
        // clients.
        facade.GetManager<ServerManager>(ManagerName.ServerManager)?.ShutDown(null);
    }
}
