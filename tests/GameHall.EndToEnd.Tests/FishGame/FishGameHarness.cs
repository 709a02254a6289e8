using System.Diagnostics;
using System.Net;
using GameHall.App;
using GameHall.DevServer.Game;
using GameHall.DevServer.Game.Fish;
using GameHall.Engine.Hosting;
using GameHall.Engine.Logging;
using GameHall.Engine.Scene;
using GameHall.Engine.Scripting;
using GameHall.Engine.Storage;
using GameHall.Net.Tests.FishRoom;
using GameHall.Shell.Core;
using GameHall.Shell.Lua;
using GameHall.Shell.Net;
using NLua;
using Xunit;

namespace GameHall.EndToEnd.Tests.FishGame;

/// <summary>
/// Game 101 as built from the repository's content, in a headless shell against a development game
/// server on loopback whose fish clock moves only with the frames (each frame advances it by the
/// frame time and ticks the rooms), so the room and the game agree on time and runs repeat. The host
/// table is the test's: it records Ready, Exit and every SetBalance. Every game message the shell
/// raises is decoded beside the game, so the test knows what the room said.
/// </summary>
internal sealed class FishGameHarness : IAsyncDisposable
{
    public const float FrameTime = 1f / 60f;

    /// <summary>The test's host: the stand-in's calls plus records the test reads.</summary>
    private const string RecordingHost = """
        FishRec = { ready = 0, exit = 0, failed = nil, balances = {} }
        local h = FishRun.host
        local ready, exit = h.Ready, h.Exit
        h.Ready = function() FishRec.ready = FishRec.ready + 1 ready() end
        h.Exit = function() FishRec.exit = FishRec.exit + 1 exit() end
        h.SetBalance = function(money) FishRec.balances[#FishRec.balances + 1] = money end
        h.Failed = function(message) FishRec.failed = message exit() end
        -- Frames here outrun the real clock while the room answers in real time: the wait for a
        -- seat is bounded by the test's wall-clock limit, not by the game's limit in game time.
        h.startLimit = 1e6
        """;

    private readonly Lock _lock = new();
    private readonly List<string> _log = [];
    private readonly FishClock _clock = new();
    private FishGameRun? _run;

    public FishGameHarness(FishRoomConfig? room = null, long startBalance = 100_000)
    {
        ShellContext.BeginNew();
        DataDir = Directory.CreateTempSubdirectory("gh-fish-").FullName;
        AppPaths.PersistentDataPath = Path.Combine(DataDir, "data");
        StoredSettings.Reopen();
        DeploymentSettings.Current = DeploymentSettings.Load(Path.Combine(AppContext.BaseDirectory, DeploymentSettings.FileName));
        EngineLog.MessageLogged += Capture;
        Host = new HeadlessHost();
        Room = room ?? new FishRoomConfig { Seed = 7 };
        Server = new DevGameServer(new GameServerOptions
        {
            TcpEndPoints = [new IPEndPoint(IPAddress.Loopback, 0)],
            WebSocketPort = null,
            Clock = _clock,
            FishTickInterval = null,
            FishRoom = Room,
            Wallets = new WalletBook { StartBalance = startBalance },
        });
        GlobalDispatcher.GetInstance().AddEventListener(NotiConst.GameNetDispatchData, c => Record((NetMessageHead)c.m_data![0]!, (byte[])c.m_data[1]!));
        GlobalDispatcher.GetInstance().AddEventListener("GAME_EXITED", () => Exited++);
    }

    public HeadlessHost Host { get; }

    public DevGameServer Server { get; }

    public FishRoomConfig Room { get; }

    public string DataDir { get; }

    public int Exited { get; private set; }

    /// <summary>Every room message the shell raised, in order: its sub-command and body.</summary>
    public List<(uint Sub, byte[] Body)> Messages { get; } = [];

    /// <summary>This player's balance as each message that carries it said, in order.</summary>
    public List<long> RoomBalances { get; } = [];

    public int Seat { get; private set; } = -1;

    public long ServerNowMs => _clock.GetUtcNow().ToUnixTimeMilliseconds();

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

    public uint Uin => LuaHelperUtil.GetServerManager()!.gameClient!.s_stCSHead.Uin;

    public long Wallet => Server.Wallets.For(Uin).Balance;

    public static LuaRuntime Lua => FishGameRun.Lua;

    /// <summary>Starts the server, builds and installs the content, builds the shell and logs in.</summary>
    public async Task StartAsync(string account)
    {
        await Server.StartAsync();
        _run = await FishGameRun.StartAsync(Server);
        var source = DemoEnvironment.FindContentSource() ?? throw new InvalidOperationException("the repository's content folder was not found");
        FishGameRun.BuildAndInstall(source, Path.Combine(DataDir, "work"));
        _run.BuildShell(account);
        var logins = 0;
        GlobalDispatcher.GetInstance().AddEventListener(NotiConst.LOGIN_SUCCESS, () => logins++);
        Assert.True(RunWhile(() => logins == 0, TimeSpan.FromSeconds(20)), "no login\n" + string.Join("\n", Log));
    }

    /// <summary>Enters the game with the recording host (and autoplay when given).</summary>
    public void Enter(double? autoplaySeconds = null) => FishGameRun.Enter(RecordingHost, autoplaySeconds);

    /// <summary>One frame: the room's clock moves by the frame time, the rooms tick, then the shell runs the frame.</summary>
    public void Frame()
    {
        _clock.Advance(TimeSpan.FromSeconds(FrameTime));
        Server.TickFishRooms();
        Host.Step(FrameTime);
    }

    /// <summary>Frames while the condition holds; bounded by wall time (the room answers on its own threads). False when time ran out.</summary>
    public bool RunWhile(Func<bool> condition, TimeSpan limit)
    {
        var clock = Stopwatch.StartNew();
        while (condition())
        {
            if (clock.Elapsed > limit)
            {
                return false;
            }

            Frame();
            Thread.Yield();
        }

        return true;
    }

    public object? Eval(string expression) => Lua.DoString("return " + expression, "probe")[0];

    public long Number(string expression) => Eval(expression) is { } v ? Convert.ToInt64(v, System.Globalization.CultureInfo.InvariantCulture) : -1;

    /// <summary>The balances the game gave the host's SetBalance, in order.</summary>
    public List<long> HostBalances()
    {
        var table = (LuaTable)Eval("FishRec.balances")!;
        var list = new List<long>();
        for (var i = 1; i <= table.Keys.Count; i++)
        {
            list.Add(Convert.ToInt64(Lua.GetField(table, (long)i), System.Globalization.CultureInfo.InvariantCulture));
        }

        return list;
    }

    public static SceneObject? Pond => SceneObject.Find("FishScene/Pond");

    /// <summary>The fish on screen: ID to their scene object.</summary>
    public static Dictionary<uint, SceneObject> FishObjects()
    {
        var map = new Dictionary<uint, SceneObject>();
        if (SceneObject.Find("FishScene/Pond/Fish") is not { } parent)
        {
            return map;
        }

        foreach (var child in parent.Children)
        {
            if (!child.IsDestroyed && !child.IsDestroyPending && child.Name.StartsWith('F') && uint.TryParse(child.Name.AsSpan(1), out var id))
            {
                map[id] = child;
            }
        }

        return map;
    }

    public static int Count(SceneObject? parent, char prefix) =>
        parent is null ? 0 : parent.Children.Count(c => !c.IsDestroyed && !c.IsDestroyPending && c.Name.Length > 0 && c.Name[0] == prefix);

    /// <summary>Every scene object, counted through the roots' trees.</summary>
    public static int SceneObjectCount() => Engine.Runtime.Current.Scene.Roots.Sum(CountTree);

    public static int ListenerCount => LuaEvents.Count;

    public async ValueTask DisposeAsync()
    {
        EngineLog.MessageLogged -= Capture;
        try
        {
            Host.Shutdown();
        }
        finally
        {
            if (_run is not null)
            {
                await _run.DisposeAsync();
            }

            await Server.DisposeAsync();
            Directory.Delete(DataDir, recursive: true);
        }
    }

    private static int CountTree(SceneObject o) => o.IsDestroyed ? 0 : 1 + o.Children.Sum(CountTree);

    private void Record(NetMessageHead head, byte[] body)
    {
        if (head.dwMainID != FishMessages.Main)
        {
            return;
        }

        var sub = head.dwAssistantID;
        Messages.Add((sub, body));
        switch (sub)
        {
            case FishMessages.EnterResult:
                var enter = FishBodies.ReadEnter(body);
                Seat = enter.Seat;
                RoomBalances.Add(enter.Balance);
                break;
            case FishMessages.FireResult:
                RoomBalances.Add(FishBodies.ReadFire(body).Balance);
                break;
            case FishMessages.HitResult:
                RoomBalances.Add(FishBodies.ReadHit(body).Balance);
                break;
            case FishMessages.FishCaught when FishBodies.ReadCaught(body) is { } caught && caught.Seat == Seat:
                RoomBalances.Add(caught.Balance);
                break;
        }
    }

    private void Capture(LogLevel level, string text)
    {
        lock (_lock)
        {
            _log.Add(text);
        }
    }

    /// <summary>The room's clock: now, moved on by the frames.</summary>
    private sealed class FishClock : TimeProvider
    {
        // Ticks, so the room's threads never read a half-written time.
        private long _ticks = DateTimeOffset.UtcNow.UtcTicks;

        public override DateTimeOffset GetUtcNow() => new(Interlocked.Read(ref _ticks), TimeSpan.Zero);

        public void Advance(TimeSpan by) => Interlocked.Add(ref _ticks, by.Ticks);
    }
}
