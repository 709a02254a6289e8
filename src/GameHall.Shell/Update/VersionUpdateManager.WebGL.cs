using System.Text.Json.Nodes;
using GameHall.Shell.Core;
using GameHall.Shell.Device;

namespace GameHall.Shell.Update;

public partial class VersionUpdateManager
{
    /// <summary>Per game, the page's cached-file addresses by file name (phone pack base name + "/" + path, or a bundle path).</summary>
    public readonly Dictionary<int, Dictionary<string, string>> m_WebVersionInfoDict = [];

    /// <summary>Per game, a prepared cache job waiting for <see cref="StartDownloadGameRes"/>.</summary>
    public readonly Dictionary<int, DownloadWebResInfo> m_DownloadWebResInfoDict = [];

    // Games whose check waits for the page's answer: a second answer to one check would run its continuation twice.
    private readonly HashSet<int> _webChecksAsked = [];

    private EventCallback1? _webVersionListener;

    private EventCallback1 WebVersionListener => _webVersionListener ??= HandleWebGLServerVersionCallBack;

    /// <summary>Asks the page whether the game's packs are cached and current; without caching, goes on at once.</summary>
    public virtual void StartCheckWebGLServerVersion(Action? cb, int gameID, bool isDirectDownload)
    {
        Debuger.Log("---  WebGL 平台 StartCheckServerVersion");
        GetSession(gameID).CallBack = cb;
        if (!AppConst.IsUseWebCache)
        {
            if (!isDirectDownload)
            {
                CheckGameResCB(gameID, AppUpdateState.CheckGameRes_NoNeedUpdate);
            }

            cb?.Invoke();
            return;
        }

        var request = new RequestWebCacheVersionData
        {
            Name_Hall = AppConst.Name_Hall,
            GameID = gameID,
            AgentID = gameID == 0 ? AgentID : -1,
            HallVersion = GetGameServerVersion(gameID),
            IsDirectDownload = isDirectDownload,
            LanguageKey = PathDefine.GetLanguagePath(),
        };
        var json = request.ToJson();
        Debuger.Log("---   resInfo == " + json);
        if (m_WebVersionInfoDict.TryGetValue(gameID, out var addresses))
        {
            addresses.Clear();
        }
        else
        {
            m_WebVersionInfoDict[gameID] = new Dictionary<string, string>(StringComparer.Ordinal);
        }

        _webChecksAsked.Add(gameID);
        PhoneManager.Instance?.MyAppCallJs(JsMsgDefine.MethodName_StartCheckWebGLServerVersion, json);
    }

    /// <summary>The page's answer to a check: 100 no cache support, 101 cached and current, 102 a cache job is needed.</summary>
    public void HandleWebGLServerVersionCallBack(EventContext context)
    {
        if (context.m_data is not [string text, ..])
        {
            Debuger.LogWarning("--- StartCheckWebGLServerVersion: the page's answer has no argument; ignored");
            return;
        }

        var msg = WebJson.ParseObject(text, out var error);
        if (msg is null)
        {
            Debuger.LogError("--- StartCheckWebGLServerVersion: ignored a page answer (" + error + ")");
            return;
        }

        if (!WebJson.TryGetBool(msg, "IsDirectDownload", out var isDirectDownload)
            || !WebJson.TryGetInt(msg, "GameID", out var gameID)
            || !WebJson.TryGetInt(msg, "code", out var code))
        {
            Debuger.LogError("--- StartCheckWebGLServerVersion: ignored a page answer without a boolean \"IsDirectDownload\" and whole-number \"GameID\" and \"code\": " + text);
            return;
        }

        if (code is < (int)AppUpdateState.WEB_CACHE_NONE or > (int)AppUpdateState.WEB_CACHE_WAIT)
        {
            Debuger.LogWarning("--- StartCheckWebGLServerVersion: code " + code + " ignored");
            return;
        }

        if (!_webChecksAsked.Remove(gameID))
        {
            Debuger.LogWarning("--- StartCheckWebGLServerVersion: no check of game " + gameID + " waits for an answer; ignored");
            return;
        }

        switch ((AppUpdateState)code)
        {
            case AppUpdateState.WEB_CACHE_WAIT:
                Debuger.Log("--- 本地 web  缓存 需要更新");
                AddDownloadWebResInfo(gameID, isDirectDownload);
                return;
            case AppUpdateState.WEB_CACHE_SUCCESS:
                Debuger.Log("--- 获取到本地 web  缓存");
                OnSuccess_DownloadWebResInfo(msg, true);
                break;
            default:
                Debuger.Log("--- 本地 web  缓存 不支持");
                break;
        }

        if (!isDirectDownload)
        {
            CheckGameResCB(gameID, AppUpdateState.CheckGameRes_NoNeedUpdate);
        }

        SessionOf(gameID).CallBack?.Invoke();
    }

    /// <summary>Builds the game's cache job from its server record: queued at once, or kept for the scripts (status 51).</summary>
    public void AddDownloadWebResInfo(int gameID, bool isDirectDownload)
    {
        var session = SessionOf(gameID);
        var record = session.ServerVersionInfo;
        var version = GetGameServerVersion(gameID);
        var job = new DownloadWebResInfo
        {
            Name_Hall = AppConst.Name_Hall,
            LanguageKey = PathDefine.GetLanguagePath(),
            GameID = gameID,
            AgentID = gameID == 0 ? AgentID : -1,
            HallVersion = version,
        };
        var root = AppConst.IsWebGLDebug ? PathDefine.StreamingAssetsPath() : ConfigInfoManager?.DownResUrl ?? string.Empty;
        var folder = root + "/" + PathDefine.GetRelativePathByGameID(gameID) + "/version_" + version + "/";
        if (record is null)
        {
            Debuger.LogError("--- AddDownloadWebResInfo: no server version record of game " + gameID);
        }
        else
        {
            if (HasPhonePack(gameID, record))
            {
                var phone = PhonePackName(gameID);
                job.ResInfoDict.Add(new WebFileData { SourceName = phone, SourcePath = folder + phone, Size = record.PhoneSize });
            }

            job.ResInfoDict.Add(new WebFileData { SourceName = ResourcePackName, SourcePath = folder + ResourcePackName, Size = record.ResSize });
        }

        if (isDirectDownload)
        {
            WebDownloadManager?.AddDownloadWebResInfo(job);
            return;
        }

        m_DownloadWebResInfoDict[gameID] = job;
        CheckGameResCB(gameID, AppUpdateState.CheckGameRes_NeedUpdate);
    }

    /// <summary>Stores the addresses of a successful answer; a finished cache job also completes the game's update.</summary>
    public void OnSuccess_DownloadWebResInfo(JsonObject msgData, bool isHasCache)
    {
        ArgumentNullException.ThrowIfNull(msgData);
        if (!WebJson.TryGetInt(msgData, "GameID", out var gameID))
        {
            Debuger.LogError("--- OnSuccess_DownloadWebResInfo: the answer has no whole-number \"GameID\"");
            return;
        }

        if (!m_WebVersionInfoDict.TryGetValue(gameID, out var addresses))
        {
            addresses = new Dictionary<string, string>(StringComparer.Ordinal);
            m_WebVersionInfoDict[gameID] = addresses;
        }

        foreach (var (name, address) in WebJson.ReadAddressList(msgData, "data"))
        {
            addresses[name] = address;
        }

        Debuger.Log("--- web 资源下载成功: gameID == " + gameID);
        if (isHasCache)
        {
            return;
        }

        Events.DispatchEvent(NotiConst.DOWNLOAD_RES_COMPLETE, [gameID]);
        Debuger.Log("----- 通知资源全部更新完成 gameID: " + gameID);
        Events.DispatchEvent(NotiConst.UPDATE_RES_ALL_COMPLETE, [gameID]);
        var session = SessionOf(gameID);
        session.Stage = GameUpdateStage.Done;
        session.CallBack?.Invoke();
    }

    /// <summary>The page failed the game's cache job: the failure dialog and status 66.</summary>
    public void OnFailed_DownloadWebResInfo(JsonObject msgData)
    {
        ArgumentNullException.ThrowIfNull(msgData);
        WebJson.TryGetInt(msgData, "GameID", out var gameID);
        Debuger.Log("--- web 资源下载失败: gameID == " + gameID);
        SessionOf(gameID).Stage = GameUpdateStage.Failed;
        Events.DispatchEvent(NotiConst.Down_Res_WebCacheRes_Failed, [gameID]);
        CheckGameResCB(gameID, AppUpdateState.CheckGameRes_DownloadWebResInfoFailed);
    }

    /// <summary>Dialog "retry" after a failed cache job: the check again, queuing at once.</summary>
    public virtual void ReStartCheckWebGLServerVersion(int gameID) =>
        StartCheckWebGLServerVersion(SessionOf(gameID).CallBack, gameID, true);

    /// <summary>The page cache's address of a file of the game, or null; content then comes from the server.</summary>
    public string? GetWebVersionInfoUrl(int gameID, string abName) =>
        m_WebVersionInfoDict.TryGetValue(gameID, out var addresses) && addresses.TryGetValue(abName, out var url) ? url : null;
}
