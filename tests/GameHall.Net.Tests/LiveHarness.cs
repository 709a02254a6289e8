/*
 * Sets up the shell's process-wide state for one test and puts it back afterwards. The constructor
 * resets that state, points it at a temporary folder, adds the managers and subscribes to the
 * events the tests count. Tests then start servers, let RunUntil drive the frames and inspect
 * Events and Log. Because settings, paths and dispatcher are static, two harnesses must not be
 * alive at once, and each must be disposed.
 */
using System.Diagnostics;
using System.Net.Sockets;
using GameHall.DevServer.Game;
using GameHall.Engine.Hosting;
using GameHall.Engine.Logging;
using GameHall.Engine.Scene;
using GameHall.Engine.Storage;
using GameHall.Shell.Common;
using GameHall.Shell.Core;
using GameHall.Shell.Net;
using GameHall.Shell.Web;

namespace GameHall.Net.Tests;

/// <summary>
/// A headless shell with a fresh data folder, development secrets, a configuration, the server
/// manager and recorded events; plus development servers on loopback ephemeral ports.
/// </summary>
internal sealed class LiveHarness : IAsyncDisposable
{
    public const string LoginSalt = "LiveSalt1234";
    public const string CheckSecret = "LiveCheckSecret!";

    /// <summary>
    /// Read by the initializer, which runs before the constructor body replaces the current
    /// settings, so DisposeAsync can restore them.
    /// </summary>
    private readonly DeploymentSettings _previous = DeploymentSettings.Current;
    private readonly List<DevGameServer> _servers = [];
    private readonly Lock _lock = new();
    private readonly List<string> _log = [];

    public LiveHarness(bool webSocket = false)
    {
        DataDir = Directory.CreateTempSubdirectory("gh-net-").FullName;
        ShellState.ResetForTests();
        AppConst.IsUseWebSocket = webSocket;
        AppPaths.PersistentDataPath = DataDir;
        StoredSettings.Reopen();
        DeploymentSettings.Current = new DeploymentSettings
        {
            ServiceSalt = "LiveServiceSaltLiveServiceS",
            LoginSalt = LoginSalt,
            LoginCheckSecret = CheckSecret,
        };
        ServerUtil.ServerCode = "GHDEV-7F3A-21";
        // Subscribed before the host and managers exist, so the lines they log while starting are
        // kept too.
        EngineLog.MessageLogged += Capture;
        Host = new HeadlessHost();
        _ = new SceneObject(AppFacade.HostObjectName);
        Config = AppFacade.Instance.AddManager<ConfigInfoManager>(ManagerName.ConfigInfoManager);
        Servers = AppFacade.Instance.AddManager<ServerManager>(ManagerName.ServerManager);
        Servers.StartUp(null);
        NetDevice.UniqueIdentifierSource = () => "0f6e0d2c-live-device";
        NetDevice.ModelSource = () => "Headless";
        // Only these names are recorded. Count returns 0 for any other event even if it was
        // raised, so a test for a new event needs its name added here.
        foreach (var name in new[]
        {
            NotiConst.CSTOLUA_ConnectingServer, NotiConst.CSTOLUA_ConnectServerSuccess, NotiConst.LOGIN_SUCCESS, NotiConst.LOGIN_FAIL,
            NotiConst.ConnectingBroadcast, NotiConst.ConentBroadcastSuccess, NotiConst.ReceiveServerMessage,
            NotiConst.ReceiveBroadcastServerMessage, NotiConst.HallNetDispatchData, NotiConst.GameNetDispatchData,
        })
        {
            // The arguments are copied into a new array, so a record keeps its elements if the
            // sender reuses its own array; an event without data is stored with null.
            GlobalDispatcher.GetInstance().AddEventListener(name, c => Events.Add((c.m_type!, c.m_data?.ToArray())));
        }
    }

    public HeadlessHost Host { get; }

    public string DataDir { get; }

    public ConfigInfoManager Config { get; }

    public ServerManager Servers { get; }

    public List<(string Name, object[]? Args)> Events { get; } = [];

    public IEnumerable<string> EventNames => Events.Select(e => e.Name);

    /// <summary>
    /// Returns a copy made under the lock that Capture also takes, so a test can search it while
    /// other threads go on logging.
    /// </summary>
    public IReadOnlyList<string> Log
    {
        get
        {
            lock (_lock)
            {
                return [.. _log];
            }
        }
    }

    public async Task<DevGameServer> StartServerAsync(ServerRole role, TimeSpan? noticeInterval = null)
    {
        var server = new DevGameServer(new GameServerOptions { Role = role, BroadcastInterval = noticeInterval ?? TimeSpan.FromSeconds(30) });
        await server.StartAsync();
        // Registered for DisposeAsync even if a test disposes the server earlier, as LinkTests
        // does, so a server's DisposeAsync has to bear a second call.
        _servers.Add(server);
        return server;
    }

    public static ServerAddressInfo AddressOf(DevGameServer server, AddressFamily family = AddressFamily.InterNetwork)
    {
        var endPoint = server.EndPoint(family);
        return new ServerAddressInfo
        {
            IP_Address = endPoint.Address,
            Port = endPoint.Port,
            IsIPv4 = family == AddressFamily.InterNetwork,
            Address_WebSocket = server.WebSocketUrl ?? string.Empty,
        };
    }

    /// <summary>Runs frames until the condition holds; bounded by a frame count and ten seconds of wall time.</summary>
    public bool RunUntil(Func<bool> condition)
    {
        // Time is checked between blocks of up to 200 frames, so the last block may run past ten
        // seconds. The condition is evaluated many times, and once more at the end.
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(10))
        {
            if (Host.RunUntil(condition, maxFrames: 200))
            {
                return true;
            }
        }

        return condition();
    }

    public int Count(string eventName) => Events.Count(e => e.Name == eventName);

    public async ValueTask DisposeAsync()
    {
        // The manager goes first, so that stopping the servers is not taken for a lost link and
        // retried. The data folder goes last, when the host has shut down.
        Servers.ShutDown(null);
        foreach (var server in _servers)
        {
            await server.DisposeAsync();
        }

        // The log event is static: a handler left on it would keep this harness alive and
        // collecting lines from later tests.
        EngineLog.MessageLogged -= Capture;
        NetDevice.UniqueIdentifierSource = null;
        NetDevice.ModelSource = null;
        Host.Shutdown();
        ShellState.ResetForTests();
        DeploymentSettings.Current = _previous;
        ServerUtil.ServerCode = string.Empty;
        Directory.Delete(DataDir, recursive: true);
    }

    private void Capture(LogLevel level, string text)
    {
        lock (_lock)
        {
            _log.Add(text);
        }
    }
}
