namespace GameHall.Shell.Core;

/// <summary>Event names; each value equals its member name except where noted.</summary>
public static class NotiConst
{
    public const string UPDATE_PROGRESS = "UPDATE_PROGRESS";
    public const string DOWNLOAD_RES = "DOWNLOAD_RES";
    public const string DOWNLOAD_RES_COMPLETE = "DOWNLOAD_RES_COMPLETE";
    public const string EXTRACT_RES = "EXTRACT_RES";
    public const string EXTRACT_RES_COMPLETE = "EXTRACT_RES_COMPLETE";
    public const string UPDATE_RES_ALL_COMPLETE = "UPDATE_RES_ALL_COMPLETE";
    public const string PRELOAD_RES_START = "PRELOAD_RES_START";
    public const string PRELOAD_RES_SET_LOADING_INFO = "PRELOAD_RES_SET_LOADING_INFO";
    public const string PRELOAD_RES_COMPLETE = "PRELOAD_RES_COMPLETE";
    public const string LOAD_RES_ALL_COMPLETE = "LOAD_RES_ALL_COMPLETE";
    public const string CSTOLUA_CheckGameResCB = "CSTOLUA_CheckGameResCB";
    public const string NetWork_Msg_Info_Open = "NetWork_Msg_Info_Open";
    public const string NetWork_Msg_Info_Close = "NetWork_Msg_Info_Close";
    public const string Load_Res_Failed_To_Reload = "Load_Res_Failed_To_Reload";
    public const string Load_Res_Failed_Click_Reload = "Load_Res_Failed_Click_Reload";

    /// <summary>The hall's entry script failed [game ID, error text]: the loading view offers retry or quit.</summary>
    public const string Load_Script_Failed = "Load_Script_Failed";
    public const string Load_ServerVersion_Failed = "Load_ServerVersion_Failed";
    public const string Down_Res_ServerPackage_Failed = "Down_Res_ServerPackage_Failed";
    public const string Extract_LocalPackage_Failed = "Extract_LocalPackage_Failed";
    public const string Down_Res_IncrementRes_Failed = "Down_Res_IncrementRes_Failed";

    /// <summary>The wire name differs from the member name.</summary>
    public const string Down_Res_WebCacheRes_Failed = "Down_Res_DownloadWebRes_Failed";

    public const string DecodeUpdateVersion_Failed = "DecodeUpdateVersion_Failed";
    public const string CSTOLUA_ConnectingServer = "CSTOLUA_ConnectingServer";
    public const string CSTOLUA_ConnectServerSuccess = "CSTOLUA_ConnectServerSuccess";
    public const string ConnectingBroadcast = "ConnectingBroadcast";
    public const string ConentBroadcastSuccess = "ConentBroadcastSuccess";
    public const string ReceiveServerMessage = "ReceiveServerMessage";
    public const string ReceiveBroadcastServerMessage = "ReceiveBroadcastServerMessage";
    public const string HallNetDispatchData = "HallNetDispatchData";
    public const string GameNetDispatchData = "GameNetDispatchData";
    public const string LOGIN_SUCCESS = "LOGIN_SUCCESS";
    public const string LOGIN_FAIL = "LOGIN_FAIL";
    public const string LOGINBroadcast_SUCCESS = "LOGINBroadcast_SUCCESS";
    public const string KEYCODE_ESCAPE = "KEYCODE_ESCAPE";
    public const string BACK_TO_FRONT_STAGE = "BACK_TO_FRONT_STAGE";
    public const string FRONT_TO_BACK_STAGE = "FRONT_TO_BACK_STAGE";
    public const string StartCheckWebGLServerVersion = "StartCheckWebGLServerVersion";
    public const string BeginDownloadWebResInfo = "BeginDownloadWebResInfo";
    /// <summary>
    /// StartVideoManager listens for this only in the browser build. A page message
    /// {"type":"GetLocalWebCacheVideoUrl","msg":{"data":"a.mp4"}} reaches the listener as the JSON
    /// text {"data":"a.mp4"} in its first argument.
    /// </summary>
    public const string GetLocalWebCacheVideoUrl = "GetLocalWebCacheVideoUrl";
    public const string UPDATE_EXTRACT = "UPDATE_EXTRACT";
    public const string UPDATE_DOWNLOAD = "UPDATE_DOWNLOAD";
}
