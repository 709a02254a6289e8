using System.Globalization;
using System.Net;
using GameHall.ContentBuilder;
using GameHall.DevServer.Game;
using GameHall.Engine.Logging;
using GameHall.Engine.Scene;
using GameHall.Engine.Scripting;
using GameHall.Engine.UI.Events;
using GameHall.Shell.Assets;
using GameHall.Shell.Common;
using GameHall.Shell.Core;
using GameHall.Shell.Fish;
using GameHall.Shell.Lua;
using GameHall.Shell.Net;
using GameHall.Shell.UI;
using GameHall.Shell.Web;

namespace GameHall.App;

/// <summary>
/// Game 101 on its own, without the hall: builds the content with the content builder, installs the
/// game's published files into the data folder, starts a development game server (or uses the
/// caller's), logs in as a guest and then does what the hall does when a fish card is tapped — the
/// game's bundles, its Lua bundle, require "G/101/Main" and Main.Enter(host) — with a host table
/// that a Lua chunk gives. The window's --fish-game and the game's end-to-end tests run it.
/// </summary>
internal sealed class FishGameRun : IAsyncDisposable
{
    public const int GameId = 101;

    /// <summary>The event raised once the game has left and its bundles and modules are gone.</summary>
    public const string ExitedEvent = "GAME_EXITED";

    private readonly bool _ownsServer;
    private readonly CancellationTokenSource _stop = new();
    private Task? _otherSeats;

    private FishGameRun(DevGameServer server, bool ownsServer)
    {
        Server = server;
        _ownsServer = ownsServer;
    }

    public DevGameServer Server { get; }

    /// <summary>
    /// The stand-in for the hall's entering and leaving, in Lua. "FishRun.host" is the host table; the
    /// chunk given to <see cref="Enter"/> may replace or extend it before the game is entered.
    /// </summary>
    public const string HallStandIn = """
        FishRun = FishRun or {}
        local run = FishRun
        local id = 101
        local dispatcher = CS.GlobalDispatcher.GetInstance()
        local function logError(label, err) CS.Debuger.LogError("--- FishRun " .. label .. ": " .. tostring(err)) end
        local function try(label, fn, ...)
          local ok, err = CS.ScriptUtil.TryCall(fn, ...)
          if not ok then logError(label, err) end
          return ok
        end
        function run.Leave()
          if run.Main == nil then return end
          local Main = run.Main
          run.Main = nil
          CS.LuaHelperUtil.GetLuaManager().UpdateBeat = nil
          CS.LuaHelperUtil.GetLuaManager().LateUpdateBeat = nil
          try("Leave", Main.Leave)
          CS.LuaHelperUtil.GetResourceManager():UnloadAllAssetBundle(id, true)
          for name, _ in pairs(package.loaded) do
            if name:sub(1, 6) == "G/101/" then package.loaded[name] = nil end
          end
          dispatcher:DispatchEvent("GAME_EXITED", id)
        end
        run.host = {
          gameId = id,
          autoplay = run.autoplay,
          Ready = function() dispatcher:DispatchEvent("GAME_ENTERED", id) end,
          Exit = function() if not run.exiting then run.exiting = true run.Leave() end end,
          SetBalance = function(money) run.balance = money end,
          Failed = function(message) logError("Failed", message) run.host.Exit() end,
        }
        function run.Frame()
          local Main = run.Main
          if Main == nil then return end
          if Main.Update ~= nil then try("Update", Main.Update, CS.Time.DeltaTime) end
          if run.Main ~= nil and Main.LateUpdate ~= nil then try("LateUpdate", Main.LateUpdate) end
        end
        function run.Escape()
          local Main = run.Main
          if Main == nil then return end
          if Main.OnEscape ~= nil then try("OnEscape", Main.OnEscape) else run.host.Exit() end
        end
        function run.Enter()
          run.exiting = false
          local resources = CS.LuaHelperUtil.GetResourceManager()
          resources:InitGameAssetBundle(id, function()
            CS.LuaHelperUtil.GetLuaManager():LoadLuaAssetBundle(id, function()
              local ok, Main = CS.ScriptUtil.TryCall(require, "G/101/Main")
              if not ok then logError("require", Main) return end
              run.Main = Main
              CS.LuaHelperUtil.GetLuaManager().UpdateBeat = function() run.Frame() end
              if not try("Enter", Main.Enter, run.host) then run.host.Exit() end
            end)
          end)
        end
        """;

    /// <summary>Builds the content into the work folder and copies game 101's newest published files into the data folder.</summary>
    public static string BuildAndInstall(string contentSource, string workFolder, TextWriter? log = null)
    {
        var tree = Path.Combine(workFolder, "tree");
        ContentBuild.Run(new ContentBuildOptions { Source = contentSource, Out = tree, KeyText = DeploymentSettings.Current.EncryptedStr }, log ?? TextWriter.Null);
        var published = Path.Combine(tree, PathDefine.GetLanguagePath() + "Phone/AssetBundle/" + AppConst.PlatformPath(), PathDefine.GetGameNamePath(GameId));
        var newest = Directory.GetDirectories(published, "version_*")
            .OrderBy(d => int.Parse(Path.GetFileName(d)["version_".Length..], CultureInfo.InvariantCulture))
            .LastOrDefault() ?? throw new InvalidOperationException("the content build published no version of game " + GameId);
        var target = Path.Combine(PathDefine.AssetBundlePath(), PathDefine.GetGameNamePath(GameId));
        foreach (var file in Directory.EnumerateFiles(newest, "*", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(newest, file);
            if (relative.EndsWith(".zip", StringComparison.Ordinal) || relative == "ComparisonInfo.dm")
            {
                continue;
            }

            var to = Path.Combine(target, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to, overwrite: true);
        }

        return target;
    }

    /// <summary>The window's run: the repository's content built under ".demo/fish-game" and installed, and a server of its own.</summary>
    public static FishGameRun? StartForWindow(bool busyRoom)
    {
        var source = DemoEnvironment.FindContentSource();
        if (source is null)
        {
            EngineLog.Error("FishGame: the repository's content folder was not found");
            return null;
        }

        var work = Path.Combine(Path.GetDirectoryName(Path.TrimEndingDirectorySeparator(source))!, ".demo", "fish-game");
        if (Directory.Exists(work))
        {
            Directory.Delete(work, recursive: true);
        }

        BuildAndInstall(source, work);
        if (!busyRoom)
        {
            return StartAsync().GetAwaiter().GetResult();
        }

        // The measurement's room: about 300 fish on screen (lifetimes near the traces' mean, so the room's
        // cap and the client's trace ends agree), and wallets that last the whole run.
        var server = new DevGameServer(new GameServerOptions
        {
            TcpEndPoints = [new IPEndPoint(IPAddress.Loopback, 0)],
            WebSocketPort = null,
            FishRoom = new DevServer.Game.Fish.FishRoomConfig
            {
                MaxFish = 300,
                SpawnIntervalSeconds = 0.04,
                Kinds = [.. new DevServer.Game.Fish.FishRoomConfig().Kinds.Select(k => k with { LifetimeSeconds = 17 })],
            },
            Wallets = new DevServer.Game.Fish.WalletBook { StartBalance = 10_000_000 },
        });
        server.StartAsync().GetAwaiter().GetResult();
        var run = new FishGameRun(server, ownsServer: true);
        run._otherSeats = Task.Run(() => run.FireFromOtherSeatsAsync(run._stop.Token));
        return run;
    }

    /// <summary>A development game server on a free loopback port, or the caller's.</summary>
    public static async Task<FishGameRun> StartAsync(DevGameServer? server = null)
    {
        if (server is not null)
        {
            return new FishGameRun(server, ownsServer: false);
        }

        var own = new DevGameServer(new GameServerOptions { TcpEndPoints = [new IPEndPoint(IPAddress.Loopback, 0)], WebSocketPort = null });
        await own.StartAsync().ConfigureAwait(false);
        return new FishGameRun(own, ownsServer: true);
    }

    /// <summary>
    /// The shell's managers the game uses, an event system for its buttons and pointer, and the guest
    /// login on this run's server; <see cref="Enter"/> follows once "LOGIN_SUCCESS" is raised.
    /// </summary>
    public void BuildShell(string account)
    {
        _ = new SceneObject(AppFacade.HostObjectName);
        var facade = AppFacade.Instance;
        var config = facade.AddManager<ConfigInfoManager>(ManagerName.ConfigInfoManager);
        facade.AddManager<WebDataManager>(ManagerName.WebDataManager);
        facade.AddManager<ResourceManager>(ManagerName.ResourceManager);
        facade.AddManager<AtlasManager>(ManagerName.AtlasManager);
        facade.AddManager<FishTraceManager>(ManagerName.FishTraceManager);
        facade.AddManager<LuaManager>(ManagerName.LuaManager).StartUp(null);
        var servers = facade.AddManager<ServerManager>(ManagerName.ServerManager);
        servers.StartUp(null);
        var events = new SceneObject("EventSystem");
        events.AddComponent<EventSystem>();
        events.AddComponent<CustomInputModule>();

        var endPoint = Server.TcpEndPoints[0];
        config.GameServerInfoList.Add(new ServerAddressInfo { IP_Address = endPoint.Address, Port = endPoint.Port, IsIPv4 = true });
        servers.BeginLogin((int)E_ACCOUNT_TYPE.E_ACCOUNT_TYPE_AUTO, account, AccountBook.GuestPasswordFor(account), "Fish");
    }

    public static LuaRuntime Lua => LuaHelperUtil.GetLuaManager()?.luaEnv ?? throw new InvalidOperationException("the Lua runtime is not started");

    /// <summary>Defines the stand-in, runs the caller's chunk (which may change "FishRun.host"), then enters the game.</summary>
    public static void Enter(string? hostChunk = null, double? autoplaySeconds = null)
    {
        var lua = Lua;
        lua.DoString(autoplaySeconds is { } s ? "FishRun = { autoplay = { seconds = " + s.ToString(CultureInfo.InvariantCulture) + " } }" : "FishRun = {}", "FishRun");
        lua.DoString(HallStandIn, "FishRun");
        if (hostChunk is not null)
        {
            lua.DoString(hostChunk, "FishRunHost");
        }

        lua.DoString("FishRun.Enter()", "FishRun");
    }

    /// <summary>
    /// The window's run: enters the game once logged in; Escape reaches the game as the hall passes it.
    /// With a measurement, autoplay runs through it and <see cref="FishBench"/> records the frames.
    /// </summary>
    public void StartInScene(double? autoplaySeconds, double? benchSeconds)
    {
        if (benchSeconds is { } measure)
        {
            autoplaySeconds = FishBench.Warmup + measure + 30;
            new SceneObject("FishBench").AddComponent<FishBench>().MeasureSeconds = measure;
        }

        BuildShell(benchSeconds is null ? "guest_fishgame_window" : "guest_fishgame_bench");
        // The measurement's load: the other seats' shots stay on screen (about 50 in flight) instead of ending on the first fish.
        var hostChunk = benchSeconds is null ? null : "FishRun.host.otherShotsFlyOn = true";
        GlobalDispatcher.GetInstance().AddEventListener(NotiConst.LOGIN_SUCCESS, () => Enter(hostChunk, autoplaySeconds));
        GlobalDispatcher.GetInstance().AddEventListener(NotiConst.KEYCODE_ESCAPE, () => Lua.DoString("FishRun.Escape()", "FishRun"));
        new SceneObject("FishGameKeys").AddComponent<EscapeKey>();
        EngineLog.Info("FishGame: logging in on " + Server.TcpEndPoints[0]);
    }

    public async ValueTask DisposeAsync()
    {
        await _stop.CancelAsync().ConfigureAwait(false);
        if (_otherSeats is not null)
        {
            await _otherSeats.ConfigureAwait(false);
        }

        _stop.Dispose();
        if (_ownsServer)
        {
            await Server.DisposeAsync().ConfigureAwait(false);
        }
    }

    /// <summary>The measurement's other three seats: each fires at the room's limit, sweeping its aim, until the run ends.</summary>
    private async Task FireFromOtherSeatsAsync(CancellationToken stop)
    {
        var seats = new List<RawGameClient>();
        var bottom = new List<bool>();
        try
        {
            for (var i = 0; i < 3; i++)
            {
                var seat = new RawGameClient();
                seats.Add(seat);
                await seat.ConnectAsync(Server.TcpEndPoints[0]).ConfigureAwait(false);
                if (await seat.LoginGuestAsync("guest_fishgame_seat" + i, TimeSpan.FromSeconds(10)).ConfigureAwait(false) != 0)
                {
                    return;
                }

                await seat.EnterAsync(1).ConfigureAwait(false);
                var entered = await seat.TakeAsync(DevServer.Game.Fish.FishMessages.EnterResult, TimeSpan.FromSeconds(10)).ConfigureAwait(false);
                bottom.Add(entered.Body[2] < 2);
            }

            for (uint tag = 1; !stop.IsCancellationRequested; tag++)
            {
                for (var i = 0; i < seats.Count; i++)
                {
                    // Seats 0 and 1 sit at the bottom and aim up; seats 2 and 3 at the top aim down.
                    var sweep = (short)(1000 + (tag * 730 % 16000));
                    await seats[i].FireAsync(1, bottom[i] ? sweep : (short)-sweep, tag).ConfigureAwait(false);
                }

                // Three seats at two shots a second, each shot living the room's 8 s: about 50 in flight.
                await Task.Delay(500, stop).ConfigureAwait(false);
            }
        }
        catch (OperationCanceledException)
        {
        }
        catch (IOException ex)
        {
            EngineLog.Warning("FishGame: an extra seat stopped: " + ex.Message);
        }
        finally
        {
            foreach (var seat in seats)
            {
                await seat.DisposeAsync().ConfigureAwait(false);
            }
        }
    }

    /// <summary>Raises "KEYCODE_ESCAPE" on the Escape key, as the shell's game manager does in the hall.</summary>
    private sealed class EscapeKey : Component
    {
        protected override void Update()
        {
            if (Engine.Input.PlayerInput.GetKeyDown(Engine.Input.KeyCode.Escape))
            {
                GlobalDispatcher.GetInstance().DispatchEvent(NotiConst.KEYCODE_ESCAPE);
            }
        }
    }
}
