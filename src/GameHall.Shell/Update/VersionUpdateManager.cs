using System.Globalization;
using GameHall.Shell.Core;

namespace GameHall.Shell.Update;

/// <summary>
/// Decides whether a game tree is current and drives the work that makes it current: version
/// files with server base rotation, the app update check, the packaged install, full and
/// incremental server updates, the unpack hand-over, the stamp and MD5 list, and the scripts'
/// game checks. The chain methods stay virtual: the start-up tests stand in for them.
/// </summary>
public partial class VersionUpdateManager : Manager
{
    public static readonly TimeSpan RequestTimeout = TimeSpan.FromSeconds(10);

    public readonly Dictionary<int, ResVersionInfo> m_resVersionDict = [];

    public readonly Dictionary<int, string> m_ComparisonInfoDict = [];

    public readonly Dictionary<int, int> m_AllGameServerVersion = [];

    public readonly Dictionary<int, DownloadResInfo> m_DownloadResInfoDict = [];

    private readonly Dictionary<int, GameUpdateSession> _sessions = [];

    // Unpack outcomes handed to the main thread, in arrival order; handled once per frame.
    private readonly Queue<(ExtractResInfo Job, AppUpdateState State)> _extractOutcomes = new();

    private GameUpdateSession? _latest;
    private GameUpdateSession? _latestSingleGame;
    private GameUpdateSession? _versionDialog;

    /// <summary>The session of every game an operation has addressed.</summary>
    public IReadOnlyDictionary<int, GameUpdateSession> Sessions => _sessions;

    /// <summary>The session of the game the last operation addressed.</summary>
    public GameUpdateSession? LatestSession => _latest;

    /// <summary>Continuation of the latest session (setting it sets that session's).</summary>
    public Action? m_CallBack
    {
        get => _latest?.CallBack;
        set => LatestOrHall().CallBack = value;
    }

    /// <summary>Final continuation of the latest single-game chain.</summary>
    public Action? m_SingleGameCallBack => _latestSingleGame?.SingleGameCallBack;

    /// <summary>Game of the latest single-game chain.</summary>
    public int m_SingleGameID => _latestSingleGame?.GameID ?? 0;

    /// <summary>Server base index of the latest session.</summary>
    public int m_CurrentIndex_ResDownload
    {
        get => _latest?.CurrentIndex_ResDownload ?? 0;
        set => LatestOrHall().CurrentIndex_ResDownload = value;
    }

    /// <summary>Server version record of the latest session.</summary>
    public ResVersionInfo? m_ServerVersionInfo
    {
        get => _latest?.ServerVersionInfo;
        set => LatestOrHall().ServerVersionInfo = value;
    }

    /// <summary>Packaged version record of the latest session.</summary>
    public ResVersionInfo? m_LocalVersionInfo
    {
        get => _latest?.LocalVersionInfo;
        set => LatestOrHall().LocalVersionInfo = value;
    }

    /// <summary>The oldest unpack outcome not yet handled this frame (NORMAL when none waits).</summary>
    public AppUpdateState m_ExtractStae => _extractOutcomes.TryPeek(out var next) ? next.State : AppUpdateState.NORMAL;

    /// <summary>The game of that outcome, or -1.</summary>
    public int GameID_Extract => _extractOutcomes.TryPeek(out var next) ? next.Job.GameID : -1;

    /// <summary>Called at each step of writing the stamp or the local MD5 list: file name, then "begin", "written", "flushed" or "renamed".</summary>
    internal Action<string, string>? StampStepReached { get; set; }

    /// <summary>The session of a game (-1 means the hall), made the latest one.</summary>
    public GameUpdateSession GetSession(int gameID)
    {
        _latest = SessionOf(gameID);
        return _latest;
    }

    private static GlobalDispatcher Events => GlobalDispatcher.GetInstance();

    public override void StartUp(Action? cb)
    {
        AppConst.IsDebug = true;
        StartGetServerVersionInfo(cb, 0);
    }

    public override void ShutDown(Action? cb)
    {
    }

    /// <summary>The pack folder number of the game's last decoded server version file, or -1.</summary>
    public int GetGameServerVersion(int gameID) => m_AllGameServerVersion.TryGetValue(gameID, out var v) ? v : -1;

    /// <summary>Packaged content folder or server base, + "/" + the name; handed over at once.</summary>
    public void GetServicePath(string resourceName, bool IsDownLocalRes, Action<string>? successBack, Action<string>? failBack)
    {
        var root = IsDownLocalRes || AppConst.IsWebGLDebug ? PathDefine.StreamingAssetsPath() : ConfigInfoManager?.DownResUrl ?? string.Empty;
        successBack?.Invoke(root + "/" + resourceName);
    }

    protected override void Update() => UpdateAppUpdateState();

    /// <summary>Version stamp of the game tree.</summary>
    public static string StampPath(int gameID) => GameTree(gameID) + "/version.json";

    public static string LocalComparisonInfoPath(int gameID) => GameTree(gameID) + "/" + ComparisonInfoCodec.FileName;

    public static string GameTree(int gameID) => PathDefine.AssetBundlePath() + "/" + PathDefine.GetGameNamePath(gameID);

    /// <summary>The phone pack base name of a game.</summary>
    public static string PhonePackName(int gameID) => (gameID == 0 ? AppConst.WebPhoneZipName_Hall : AppConst.WebPhoneZipName_Game) + ".zip";

    public const string ResourcePackName = AppConst.ResourcesZipName_Hall + ".zip";

    /// <summary>Cache-defeating stamp: year, minute, day, 12-hour hour, minute, second, two digits each.</summary>
    public static string TimeStamp(DateTime now) =>
        now.ToString("yy", CultureInfo.InvariantCulture) + now.ToString("mm", CultureInfo.InvariantCulture) + now.ToString("dd", CultureInfo.InvariantCulture)
        + now.ToString("hh", CultureInfo.InvariantCulture) + now.ToString("mm", CultureInfo.InvariantCulture) + now.ToString("ss", CultureInfo.InvariantCulture);

    /// <summary>Address of a server version file below the server base, with the stamp query.</summary>
    public string ServerVersionUrl(int gameID)
    {
        var relative = PathDefine.GetRelativePathByGameID(gameID);
        var stamp = TimeStamp(DateTime.Now);
        var name = gameID == 0
            ? string.Format(CultureInfo.InvariantCulture, "{0}/version_{1}.json?v={2}", relative, AgentID, stamp)
            : string.Format(CultureInfo.InvariantCulture, "{0}/version.json?v={1}", relative, stamp);
        var url = string.Empty;
        GetServicePath(name, false, u => url = u, null);
        return url;
    }

    /// <summary>
    /// Dialog "retry" after a failed web-cache job of the browser build. That build's update path
    /// is not part of this shell yet, so the retry is only logged.
    /// </summary>
    public virtual void ReStartCheckWebGLServerVersion(int gameID) =>
        Debuger.LogError("--- ReStartCheckWebGLServerVersion: the browser build's web-cache update is not built; gameID = " + gameID);

    private int AgentID => ConfigInfoManager?.AgentID_General ?? 0;

    // Without marking it the latest: for steps and outcomes inside a running chain.
    private GameUpdateSession SessionOf(int gameID)
    {
        if (gameID == -1)
        {
            gameID = 0;
        }

        if (!_sessions.TryGetValue(gameID, out var session))
        {
            session = new GameUpdateSession(gameID, this);
            _sessions[gameID] = session;
        }

        return session;
    }

    private GameUpdateSession LatestOrHall() => _latest ?? GetSession(0);

    private static string Flag(bool value) => value ? "True" : "False";

    private static void CheckGameResCB(int gameID, AppUpdateState status) =>
        Events.DispatchEvent(NotiConst.CSTOLUA_CheckGameResCB, [gameID, (int)status]);
}
