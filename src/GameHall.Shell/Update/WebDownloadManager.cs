using System.Text.Json.Nodes;
using GameHall.Engine.Scene;
using GameHall.Shell.Core;
using GameHall.Shell.Device;

namespace GameHall.Shell.Update;

/// <summary>
/// The browser build's cache jobs: queued one after another, handed to the hosting page, and their
/// page progress turned into a shown progress that trails it smoothly. A job completes when the
/// page's success message is held and the shown progress has reached 1.
/// </summary>
public class WebDownloadManager : Manager
{
    public readonly Queue<DownloadWebResInfo> m_AllDownloadWebResInfo = new();

    public readonly List<int> m_CancelDownLoadGameIDList = [];

    public DownloadWebResInfo? m_DownloadWebResInfo;

    public bool m_IsStartDownloadWebResInfo;

    public bool m_IsUpdateProgress;

    public float m_CurrentProgress;

    public float m_ServerProgress;

    public float m_NowTime;

    public float m_IntervalTime = 1;

    public float m_Speed;

    public JsonObject? m_MsgData_DownloadSuccess;

    private EventCallback1? _listener;

    private static GlobalDispatcher Events => GlobalDispatcher.GetInstance();

    private EventCallback1 Listener => _listener ??= HandleBeginDownloadWebResInfo;

    public override void StartUp(Action? cb) => Events.AddEventListener(NotiConst.BeginDownloadWebResInfo, Listener);

    public override void ShutDown(Action? cb) => Events.RemoveEventListener(NotiConst.BeginDownloadWebResInfo, Listener);

    /// <summary>Queues a cache job; starts the queue when it is idle.</summary>
    public void AddDownloadWebResInfo(DownloadWebResInfo resInfo)
    {
        ArgumentNullException.ThrowIfNull(resInfo);
        m_AllDownloadWebResInfo.Enqueue(resInfo);
        if (!m_IsStartDownloadWebResInfo)
        {
            m_IsStartDownloadWebResInfo = true;
            StartDownloadWebResInfo();
        }
    }

    /// <summary>Cancels the game's current job at the page, or skips the game's next queued job.</summary>
    public void StopDownloadRes(int gameID)
    {
        if (m_DownloadWebResInfo is { } current && current.GameID == gameID)
        {
            m_IsUpdateProgress = false;
            var json = current.ToJson();
            Debuger.Log("---   resInfo == " + json);
            PhoneManager.Instance?.MyAppCallJs(JsMsgDefine.MethodName_CancelDownloadWebResInfo, json);
            StartDownloadWebResInfo();
            return;
        }

        m_CancelDownLoadGameIDList.Add(gameID);
    }

    /// <summary>The page's messages about the current job: progress (103), success (104), failure (105).</summary>
    public void HandleBeginDownloadWebResInfo(EventContext context)
    {
        if (context.m_data is not [string text, ..])
        {
            Debuger.LogWarning("--- BeginDownloadWebResInfo: the page's message has no argument; ignored");
            return;
        }

        var msg = WebJson.ParseObject(text, out var error);
        if (msg is null || !WebJson.TryGetInt(msg, "code", out var code))
        {
            Debuger.LogError("--- BeginDownloadWebResInfo: ignored a page message (" + (msg is null ? error : "no whole-number \"code\"") + ")");
            return;
        }

        if (m_DownloadWebResInfo is not { } current)
        {
            Debuger.LogWarning("--- BeginDownloadWebResInfo: no web-cache job is running; code " + code + " ignored");
            return;
        }

        switch ((AppUpdateState)code)
        {
            case AppUpdateState.WEB_CACHE_PROGRESS:
                if (!WebJson.TryGetFloat(msg, "data", out var progress))
                {
                    Debuger.LogError("--- BeginDownloadWebResInfo: progress without a number \"data\"; ignored");
                    return;
                }

                m_IsUpdateProgress = true;
                m_ServerProgress = progress;
                break;
            case AppUpdateState.WEB_CACHE_DOWNLOAD_SUCCESS when IsCurrentGame(msg, current):
                Debuger.Log("--- 下载到本地 web  缓存");
                m_MsgData_DownloadSuccess = msg;
                break;
            case AppUpdateState.WEB_CACHE_DOWNLOAD_FAILED when IsCurrentGame(msg, current):
                Debuger.Log("--- 下载失败 web  缓存");
                m_IsUpdateProgress = false;
                VersionUpdateManager?.OnFailed_DownloadWebResInfo(msg);
                StartDownloadWebResInfo();
                break;
            default:
                Debuger.LogWarning("--- BeginDownloadWebResInfo: code " + code + " ignored");
                break;
        }
    }

    protected override void Update()
    {
        if (m_IsUpdateProgress)
        {
            OnUpdate(Time.DeltaTime);
        }
    }

    /// <summary>One frame of the shown progress: it closes the gap to the page's progress over about one interval.</summary>
    internal void OnUpdate(float deltaTime)
    {
        m_NowTime += deltaTime;
        if (m_NowTime >= m_IntervalTime)
        {
            m_NowTime = 0;
            m_Speed = m_ServerProgress >= 1 ? 1 : m_ServerProgress - m_CurrentProgress;
        }

        m_CurrentProgress = Math.Min(m_CurrentProgress + (m_Speed * deltaTime), m_ServerProgress);
        var gameID = m_DownloadWebResInfo?.GameID ?? -1;
        Events.DispatchEvent(NotiConst.UPDATE_PROGRESS, [m_CurrentProgress, gameID]);
        if (m_CurrentProgress >= 1 && m_MsgData_DownloadSuccess is { } success)
        {
            Debuger.Log("--- web 下载完成 == " + m_CurrentProgress);
            m_IsUpdateProgress = false;
            VersionUpdateManager?.OnSuccess_DownloadWebResInfo(success, false);
            StartDownloadWebResInfo();
        }
    }

    private void StartDownloadWebResInfo()
    {
        while (m_AllDownloadWebResInfo.Count > 0)
        {
            m_MsgData_DownloadSuccess = null;
            m_CurrentProgress = 0;
            m_ServerProgress = 0;
            m_NowTime = 0;
            m_DownloadWebResInfo = m_AllDownloadWebResInfo.Dequeue();
            if (m_CancelDownLoadGameIDList.Remove(m_DownloadWebResInfo.GameID))
            {
                continue;
            }

            BeginDownloadWebResInfo(m_DownloadWebResInfo);
            return;
        }

        m_DownloadWebResInfo = null;
        Debuger.Log("--- 当前队列不存在要下载的web资源");
        m_IsStartDownloadWebResInfo = false;
    }

    private void BeginDownloadWebResInfo(DownloadWebResInfo job)
    {
        Debuger.Log("--- 开始下载 web 资源： GameID == " + job.GameID + "   HallVersion == " + job.HallVersion);
        Events.DispatchEvent(NotiConst.DOWNLOAD_RES, [job.GameID, false]);
        var json = job.ToJson();
        Debuger.Log("---   resInfo == " + json);
        PhoneManager.Instance?.MyAppCallJs(JsMsgDefine.MethodName_BeginDownloadWebResInfo, json);
    }

    // An outcome names its game: one for another game (a late answer to a cancelled job) is not this job's.
    private static bool IsCurrentGame(JsonObject msg, DownloadWebResInfo current)
    {
        if (WebJson.TryGetInt(msg, "GameID", out var gameID) && gameID == current.GameID)
        {
            return true;
        }

        Debuger.LogWarning("--- BeginDownloadWebResInfo: an outcome for another game than the current job's (" + current.GameID + "); ignored");
        return false;
    }
}
