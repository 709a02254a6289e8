using GameHall.DevServer.Resource;
using GameHall.Engine.Hosting;
using GameHall.Engine.Logging;
using GameHall.Engine.Scene;
using GameHall.Engine.Storage;
using GameHall.Shell.Core;
using GameHall.Shell.UI;
using GameHall.Shell.Update;
using GameHall.Shell.Web;

namespace GameHall.Update.Tests.Support;

/// <summary>
/// A headless engine with the update managers registered on the host object, a fresh data
/// folder, a packaged content folder, a content source published by the content builder, the
/// development resource server serving it on a loopback port, and a recorder of the events.
/// </summary>
public sealed class UpdateEnv : IDisposable
{
    public const int AgentID = 7;

    private static readonly string[] Recorded =
    [
        NotiConst.UPDATE_PROGRESS, NotiConst.DOWNLOAD_RES, NotiConst.DOWNLOAD_RES_COMPLETE, NotiConst.EXTRACT_RES,
        NotiConst.EXTRACT_RES_COMPLETE, NotiConst.UPDATE_RES_ALL_COMPLETE, NotiConst.CSTOLUA_CheckGameResCB,
        NotiConst.NetWork_Msg_Info_Open, NotiConst.NetWork_Msg_Info_Close, NotiConst.Load_ServerVersion_Failed,
        NotiConst.Down_Res_ServerPackage_Failed, NotiConst.Extract_LocalPackage_Failed, NotiConst.Down_Res_IncrementRes_Failed,
        NotiConst.DecodeUpdateVersion_Failed,
    ];

    private readonly Lock _lock = new();
    private readonly List<string> _lines = [];
    private readonly string _savedDataPath = AppPaths.DataPath;

    public UpdateEnv(string? dataDir = null)
    {
        Root = Directory.CreateTempSubdirectory("gh-update-").FullName;
        DataDir = dataDir ?? Path.Combine(Root, "data");
        ServerRoot = Path.Combine(Root, "server");
        AppDir = Path.Combine(Root, "app");
        Directory.CreateDirectory(ServerRoot);
        Content = new BuiltContent(Path.Combine(Root, "source"), ServerRoot);
        Directory.CreateDirectory(Path.Combine(AppDir, "Packaged"));
        ShellState.ResetForTests();
        AppPaths.PersistentDataPath = DataDir;
        AppPaths.DataPath = AppDir;
        StoredSettings.Reopen();
        AppConst.Name_Hall = "hall_test";
        AppConst.WebPhoneZipName_Hall = "Phone_" + AgentID;
        EngineLog.MessageLogged += Capture;
        Host = new HeadlessHost();
        var gameObject = new SceneObject(AppFacade.HostObjectName);
        _ = gameObject;
        var facade = AppFacade.Instance;
        View = facade.AddManager<RecordingView>(ManagerName.AppViewManager);
        Config = facade.AddManager<ConfigInfoManager>(ManagerName.ConfigInfoManager);
        Version = facade.AddManager<VersionUpdateManager>(ManagerName.VersionUpdateManager);
        Downloads = facade.AddManager<DownloadManager>(ManagerName.DownloadManager);
        Threads = facade.AddManager<ThreadManager>(ManagerName.ThreadManager);
        Server = StartServer(ServerRoot);
        BaseUrl = Server.BaseAddress.ToString().TrimEnd('/');
        Config.AgentID_General = AgentID;
        Config.DownResUrlLists = [BaseUrl];
        Config.DownResUrl = BaseUrl;
        foreach (var name in Recorded)
        {
            GlobalDispatcher.GetInstance().AddEventListener(name, (EventCallback1)(ctx => Record(ctx)));
        }
    }

    public string Root { get; }

    public string DataDir { get; }

    public string ServerRoot { get; }

    public string AppDir { get; }

    public string PackagedRoot => Path.Combine(AppDir, "Packaged");

    public HeadlessHost Host { get; }

    public RecordingView View { get; }

    public ConfigInfoManager Config { get; }

    public VersionUpdateManager Version { get; }

    public DownloadManager Downloads { get; }

    public ThreadManager Threads { get; }

    public ResourceServer Server { get; }

    /// <summary>The server base, without a trailing "/".</summary>
    public string BaseUrl { get; }

    public BuiltContent Content { get; }

    /// <summary>Paths of the requests the resource server answered, in order.</summary>
    public IEnumerable<string> RequestedPaths => Server.Requests.Select(r => r.Path);

    /// <summary>The answered requests after a mark taken with <see cref="Mark"/>.</summary>
    public IEnumerable<ResourceRequestRecord> RequestsSince(int mark) => Server.Requests.Skip(mark);

    /// <summary>
    /// The server's request log once it holds at least <paramref name="count"/> entries: the server logs a
    /// request after its response has gone out, so the client can finish first.
    /// </summary>
    public IReadOnlyList<ResourceRequestRecord> AnsweredRequests(int count)
    {
        Assert.True(RunUntil(() => Server.Requests.Count >= count), "the server logged fewer than " + count + " requests");
        return Server.Requests;
    }

    public int Mark() => Server.Requests.Count;

    public List<(string Name, object?[] Args, int Frame)> Events { get; } = [];

    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (_lock)
            {
                return [.. _lines];
            }
        }
    }

    public IEnumerable<string> Names => Events.Select(e => e.Name);

    public IEnumerable<object?[]> ArgsOf(string name) => Events.Where(e => e.Name == name).Select(e => e.Args);

    public bool Saw(string name) => Events.Any(e => e.Name == name);

    public IEnumerable<int> Statuses(int gameID) =>
        ArgsOf(NotiConst.CSTOLUA_CheckGameResCB).Where(a => (int)a[0]! == gameID).Select(a => (int)a[1]!);

    public static string GameTree(int gameID) => VersionUpdateManager.GameTree(gameID);

    /// <summary>A resource server on a free loopback port serving a folder.</summary>
    public static ResourceServer StartServer(string root)
    {
        Directory.CreateDirectory(root);
        var server = new ResourceServer(new ResourceServerOptions { Root = root });
        server.StartAsync().GetAwaiter().GetResult();
        return server;
    }

    /// <summary>A resource server that answers 404 to everything (a base that does not work).</summary>
    public ResourceServer StartDeadServer()
    {
        var server = StartServer(Path.Combine(Root, "dead"));
        server.Faults.NotFound(ResourceFaults.AnyPath);
        return server;
    }

    /// <summary>Publishes the content with the packaged content folder as well (what ships inside the app).</summary>
    public void BuildWithPackaged() => Content.Build(PackagedRoot);

    /// <summary>Runs frames until the condition holds; real network and disk work finish on other threads meanwhile.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 3_000_000) => Host.RunUntil(condition, maxFrames);

    /// <summary>The full start-up flow of the update for the hall: version fetch, app check, packaged check, server check.</summary>
    public void StartHallFlow(Action done)
    {
        Version.StartUp(() => Version.CheckUpdateInstallationPackage(() =>
            Version.StartCheckLocalPackageVersion(() => Version.StartCheckServerVersion(done, 0), 0)));
    }

    public void Dispose()
    {
        Threads.ShutDown(null);
        UpdateLimits.Reset();
        Server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        EngineLog.MessageLogged -= Capture;
        Host.Shutdown();
        ShellState.ResetForTests();
        AppPaths.DataPath = _savedDataPath;
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private void Record(EventContext ctx) =>
        Events.Add((ctx.m_type!, ctx.m_data is null ? [] : [.. ctx.m_data], Host.Runtime.Clock.FrameCount));

    private void Capture(LogLevel level, string text)
    {
        lock (_lock)
        {
            _lines.Add(text);
        }
    }
}
