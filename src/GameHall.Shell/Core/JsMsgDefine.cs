/*
 * Names text exchanged with the hosting page: StartVideoManager sends GetLocalWebCacheVideoUrl
 * through PhoneManager.MyAppCallJs, then listens for the answer under a NotiConst name with the
 * same text.
 */
namespace GameHall.Shell.Core;

/// <summary>Message names of the browser bridge.</summary>
public static class JsMsgDefine
{
    public const string EventName_JsCallApp = "JsCallApp";
    public const string MethodName_StartCheckWebGLServerVersion = "StartCheckWebGLServerVersion";
    public const string MethodName_BeginDownloadWebResInfo = "BeginDownloadWebResInfo";
    public const string MethodName_CancelDownloadWebResInfo = "CancelDownloadWebResInfo";
    public const string MethodName_GetLocalWebCacheVideoUrl = "GetLocalWebCacheVideoUrl";
}
