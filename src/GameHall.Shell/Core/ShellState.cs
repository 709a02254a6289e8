using GameHall.Shell.Startup;

namespace GameHall.Shell.Core;

/// <summary>Puts the shell's process-wide state back to its launch values (tests run many shells in one process).</summary>
internal static class ShellState
{
    public static void ResetForTests()
    {
        Singleton<AppFacade>.m_Instance = null;
        Singleton<GameStartUp>.m_Instance = null;
        Singleton<GameShutDown>.m_Instance = null;
        AppFacade.m_AllManagerDict = new(StringComparer.Ordinal);
        AppFacade.m_GameManager = null;
        Lua.LuaEvents.RemoveAll();
        GlobalDispatcher.m_Instance = null;
        EventContext.pool = new();
        BuildTarget.Select(BuildTarget.Native);
        AppConst.IsDebug = true;
        AppConst.IsWebGLDebug = false;
        AppConst.IsUseHotUpdate = true;
        AppConst.IsUseWebGL = false;
        AppConst.IsUseWebSocket = false;
        AppConst.IsUseWebCache = false;
        AppConst.IsSupportPlayVideo = true;
        AppConst.IsHasGetIsMobile = false;
        AppConst.IsMobile = false;
        AppConst.Name_Hall = "hall_xxx";
        AppConst.WebPhoneZipName_Hall = "Phone_x";
        AppConst.WebPhoneZipName_Game = "Phone";
        Nimbo.LocalizationManager.LanguageKey = "English";
        LaunchSettings.ConfigText = null;
        myWebDownLoad.DownLoadFile.instance = null;
        Update.DownloadManager.SyncHashLimit = 1 << 20;
        myWebDownLoad.DownLoadFile.StallTimeout = TimeSpan.FromSeconds(30);
        Device.PhoneManager.Instance = null;
        Device.DesktopConfigInfo.DemoConfigInfo = null;
        Common.ServerUtil.ServerCode = string.Empty;
        Engine.Device.HostActivity.Reset();
        Engine.Device.HostPage.Current = null;
    }
}
