/*
 * Holds process-wide switches, sizes and setting keys as static members that the start-up code
 * reads directly. The plain static fields can change at run time: AppFacade.StartUp rewrites
 * Name_Hall before the managers are registered, and IsMobilePlatform fills its own cache on the
 * first call. The const members are copied into the code that uses them, so a changed value needs
 * a rebuild of every assembly that reads it.
 */
namespace GameHall.Shell.Core;

/// <summary>Build switches, constants and stored-setting keys of the shell.</summary>
public static class AppConst
{
    /// <summary>
    /// Debuger tests this on each call, so a change takes effect with the next line; false silences
    /// errors as well.
    /// </summary>
    public static bool IsDebug = true;
    public static bool IsWebGLDebug = false;
    public static bool IsUseHotUpdate = true;
    /// <summary>
    /// Chooses the start-up path in GameStartUp: true skips the installation package and local
    /// version checks.
    /// </summary>
    public static bool IsUseWebGL = false;
    public static bool IsUseWebSocket = false;
    public static bool IsUseWebCache = false;
    public static bool IsSupportPlayVideo = true;
    public static int CanvasWidth = 1280;
    public static int CanvasHeight = 720;
    /// <summary>
    /// IsMobile holds an answer only once this is true, so read it through IsMobilePlatform().
    /// </summary>
    public static bool IsHasGetIsMobile = false;
    public static bool IsMobile = false;
    /// <summary>
    /// Fallback until the "Skin" resource is read; a skin text of "blue" turns it into "hall_blue".
    /// </summary>
    public static string Name_Hall = "hall_xxx";
    public static string WebPhoneZipName_Hall = "Phone_x";
    public static string WebPhoneZipName_Game = "Phone";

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
