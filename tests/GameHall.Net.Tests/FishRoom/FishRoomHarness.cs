using System.Net;
using GameHall.DevServer.Game;
using GameHall.DevServer.Game.Fish;
using GameHall.Shell.Common;
using GameHall.Shell.Core;

namespace GameHall.Net.Tests.FishRoom;

/// <summary>The development game server on a loopback port with a clock the test moves, and logged-in raw clients.</summary>
internal sealed class FishRoomHarness : IAsyncDisposable
{
    public static readonly TimeSpan Wait = TimeSpan.FromSeconds(10);

    private readonly DeploymentSettings _previous = DeploymentSettings.Current;
    private readonly List<RawGameClient> _clients = [];
    private int _accounts;

    private FishRoomHarness(DevGameServer server, ManualClock clock)
    {
        Server = server;
        Clock = clock;
    }

    public DevGameServer Server { get; }

    public ManualClock Clock { get; }

    public FishRoomConfig Config => Server.Options.FishRoom;

    /// <summary>
    /// Starts the server in a fresh shell context of the calling test's flow, so the secrets and
    /// server code the clients sign with are the server's and no test running beside it sees them.
    /// Not async: the context must stay with the caller.
    /// </summary>
    public static Task<FishRoomHarness> StartAsync(FishRoomConfig config, long startBalance = 100_000)
    {
        ShellContext.BeginNew();
        return StartInContextAsync(config, startBalance);
    }

    private static async Task<FishRoomHarness> StartInContextAsync(FishRoomConfig config, long startBalance)
    {
        DeploymentSettings.Current = new DeploymentSettings
        {
            ServiceSalt = "FishServiceSaltFishServiceS",
            LoginSalt = "FishSalt1234",
            LoginCheckSecret = "FishCheckSecret!",
        };
        ServerUtil.ServerCode = "GHDEV-FISH-01";
        var clock = new ManualClock();
        var server = new DevGameServer(new GameServerOptions
        {
            TcpEndPoints = [new IPEndPoint(IPAddress.Loopback, 0)],
            WebSocketPort = null,
            Clock = clock,
            FishTickInterval = null,
            FishRoom = config,
            Wallets = new WalletBook { StartBalance = startBalance },
        });
        await server.StartAsync();
        return new FishRoomHarness(server, clock);
    }

    /// <summary>A fresh guest, logged in and (unless told otherwise) seated in the room.</summary>
    public async Task<RawGameClient> JoinAsync(int roomId = 1, bool enter = true)
    {
        var client = new RawGameClient(Config.GameId);
        _clients.Add(client);
        await client.ConnectAsync(Server.TcpEndPoints[0]);
        Assert.Equal(0, await client.LoginGuestAsync("fish-guest-" + Interlocked.Increment(ref _accounts), Wait));
        if (enter)
        {
            await client.EnterAsync(roomId);
        }

        return client;
    }

    /// <summary>Moves the clock and lets the rooms spawn and retire.</summary>
    public void Advance(TimeSpan by)
    {
        Clock.Advance(by);
        Server.TickFishRooms();
    }

    public async Task LeaveAsync(RawGameClient client)
    {
        _clients.Remove(client);
        await client.DisposeAsync();
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var client in _clients)
        {
            await client.DisposeAsync();
        }

        await Server.DisposeAsync();
        DeploymentSettings.Current = _previous;
        ServerUtil.ServerCode = string.Empty;
    }
}
