/*
 * Gives a manager access to its siblings through properties that share one helper, Resolve. Each
 * property pairs a cached field with a ManagerName key, and AppFacade is asked only when the field
 * holds no live object. The lookup runs on first use, not at construction, so the result may be
 * null and callers test it, as StartVideoManager does when it reads AgentID_General. The fields
 * belong to the instance, so two managers cache the same sibling separately.
 */
using GameHall.Engine.Scene;
using GameHall.Shell.Assets;
using GameHall.Shell.Device;
using GameHall.Shell.Lua;
using GameHall.Shell.UI;
using GameHall.Shell.Update;
using GameHall.Shell.Web;

namespace GameHall.Shell.Core;

/// <summary>
/// A component on the host object with cached references to ten sibling managers. A cached
/// reference that is empty or whose manager was destroyed is asked of the registry again.
/// </summary>
public class ManagerBase : Component
{
    protected ConfigInfoManager? m_ConfigInfoManager;

    protected WebDataManager? m_WebDataManager;

    protected AppViewManager? m_AppViewManager;

    protected ThreadManager? m_ThreadManager;

    protected DownloadManager? m_DownloadManager;

    protected WebDownloadManager? m_WebDownloadManager;

    protected VersionUpdateManager? m_VersionUpdateManager;

    protected ResourceManager? m_ResourceManager;

    protected LuaManager? m_LuaManager;

    protected StartVideoManager? m_StartVideoManager;

    public ConfigInfoManager? ConfigInfoManager => Resolve(ref m_ConfigInfoManager, ManagerName.ConfigInfoManager);

    public WebDataManager? WebDataManager => Resolve(ref m_WebDataManager, ManagerName.WebDataManager);

    public AppViewManager? AppViewManager => Resolve(ref m_AppViewManager, ManagerName.AppViewManager);

    public ThreadManager? ThreadManager => Resolve(ref m_ThreadManager, ManagerName.ThreadManager);

    public DownloadManager? DownloadManager => Resolve(ref m_DownloadManager, ManagerName.DownloadManager);

    public WebDownloadManager? WebDownloadManager => Resolve(ref m_WebDownloadManager, ManagerName.WebDownloadManager);

    public VersionUpdateManager? VersionUpdateManager => Resolve(ref m_VersionUpdateManager, ManagerName.VersionUpdateManager);

    public ResourceManager? ResourceManager => Resolve(ref m_ResourceManager, ManagerName.ResourceManager);

    public LuaManager? LuaManager => Resolve(ref m_LuaManager, ManagerName.LuaManager);

    public StartVideoManager? StartVideoManager => Resolve(ref m_StartVideoManager, ManagerName.StartVideoManager);

    private static T? Resolve<T>(ref T? cached, string name)
        where T : Component
    {
        // A plain null test is not enough here, because the field can still reference a component
        // that has been destroyed.
        if (!EngineObject.IsAlive(cached))
        {
            // The ref parameter writes into the caller's own field, so later reads skip the
            // registry while that manager lives.
            cached = AppFacade.Instance.GetManager<T>(name);
        }

        return cached;
    }
}
