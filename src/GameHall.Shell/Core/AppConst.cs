namespace GameHall.Shell.Core;

/// <summary>Build switches, constants and stored-setting keys of the shell.</summary>
public static class AppConst
{
    // The switches live on the shell context; these are their names.
    public static bool IsDebug
    {
        get => ShellContext.Current.IsDebug;
        set => ShellContext.Current.IsDebug = value;
    }

    public static bool IsWebGLDebug
    {
        get => ShellContext.Current.IsWebGLDebug;
        set => ShellContext.Current.IsWebGLDebug = value;
    }

    public static bool IsUseHotUpdate
    {
        get => ShellContext.Current.IsUseHotUpdate;
        set => ShellContext.Current.IsUseHotUpdate = value;
    }

    public static bool IsUseWebGL
    {
        get => ShellContext.Current.IsUseWebGL;
        set => ShellContext.Current.IsUseWebGL = value;
    }

    public static bool IsUseWebSocket
    {
        get => ShellContext.Current.IsUseWebSocket;
        set => ShellContext.Current.IsUseWebSocket = value;
    }

    public static bool IsUseWebCache
    {
        get => ShellContext.Current.IsUseWebCache;
        set => ShellContext.Current.IsUseWebCache = value;
    }

    public static bool IsSupportPlayVideo
    {
        get => ShellContext.Current.IsSupportPlayVideo;
        set => ShellContext.Current.IsSupportPlayVideo = value;
    }

    public static int CanvasWidth
    {
        get => ShellContext.Current.CanvasWidth;
        set => ShellContext.Current.CanvasWidth = value;
    }

    public static int CanvasHeight
    {
        get => ShellContext.Current.CanvasHeight;
        set => ShellContext.Current.CanvasHeight = value;
    }

    public static bool IsHasGetIsMobile
    {
        get => ShellContext.Current.IsHasGetIsMobile;
        set => ShellContext.Current.IsHasGetIsMobile = value;
    }

    public static bool IsMobile
    {
        get => ShellContext.Current.IsMobile;
        set => ShellContext.Current.IsMobile = value;
    }

    public static string Name_Hall
    {
        get => ShellContext.Current.NameHall;
        set => ShellContext.Current.NameHall = value;
    }

    public static string WebPhoneZipName_Hall
    {
        get => ShellContext.Current.WebPhoneZipNameHall;
        set => ShellContext.Current.WebPhoneZipNameHall = value;
    }

    public static string WebPhoneZipName_Game
    {
        get => ShellContext.Current.WebPhoneZipNameGame;
        set => ShellContext.Current.WebPhoneZipNameGame = value;
    }

    public const int GameFrameRate = 60;
    public const string ExtName = ".bndl";
    public const int PARENT_NUM = 1;
    public const float RES_SIZE = 1.0f;
    public const float RES_MAX_SIZE = 2.0f;
    public const string MainVideoName = "video.mp4";
    public const string BaseName_Hall = "hall";
    public const string BaseWebPhoneZipName_Hall = "Phone";
    public const string ResourcesZipName_Hall = "resources";
    public const string ComparisonInfoSplitStr = "Phone_1234567890";
    public const int NickNameLen = 6;

    /// <summary>
    /// Changing the text of a key leaves any value stored under the old text unread.
    /// </summary>
    public const string Key_CurrentIndex_ResDownload = "Key_CurrentIndex_ResDownload";
    public const string Key_CurrentIndex_GameServer = "Key_CurrentIndex_GameServer";
    public const string Key_CurrentIndex_BroadcastServer = "Key_CurrentIndex_BroadcastServer";
    public const string Key_CurrentIndex_WEB_SERVICE_URL = "Key_CurrentIndex_WEB_SERVICE_URL";
    public const string Key_RefererID_ShareLink = "Key_RefererID_ShareLink";
    public const string Key_Agentid_ShareLink = "Key_Agentid_ShareLink";
    public const string Key_WebGL_Mac_Card = "Key_WebGL_Mac_Card";
    public const string Key_MainVideo_InstallPackVersion = "Key_MainVideo_InstallPackVersion";

    /// <summary>The platform folder of every content path; also sent in the login message.</summary>
    public static string PlatformPath() => "Android";

    /// <summary>Asks the engine once whether this is a mobile platform; later calls use the cached answer.</summary>
    public static bool IsMobilePlatform()
    {
        if (!IsHasGetIsMobile)
        {
            IsMobile = Engine.Application.QueryIsMobilePlatform();
            // Set after the query, so a query that throws is repeated on the next call.
            IsHasGetIsMobile = true;
        }

        return IsMobile;
    }
}
