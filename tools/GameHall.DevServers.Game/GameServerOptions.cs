using System.Net;
using GameHall.DevServer.Game.Fish;

namespace GameHall.DevServer.Game;

/// <summary>Settings of one development server host. The shared secrets are those of the deployment file in force, as for the client.</summary>
public sealed class GameServerOptions
{
    public ServerRole Role { get; init; } = ServerRole.Game;

    /// <summary>TCP listeners, one per address, each on its own port (0 = any free one). Loopback only.</summary>
    public IReadOnlyList<IPEndPoint> TcpEndPoints { get; init; } = [new(IPAddress.Loopback, 0), new(IPAddress.IPv6Loopback, 0)];

    /// <summary>Port of the WebSocket endpoint on 127.0.0.1 (0 = any free one); null for none.</summary>
    public int? WebSocketPort { get; init; } = 0;

    /// <summary>Time between two broadcast notices.</summary>
    public TimeSpan BroadcastInterval { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>How far a login's time may be from the server's clock.</summary>
    public TimeSpan LoginTimeWindow { get; init; } = TimeSpan.FromMinutes(5);

    /// <summary>How long a login state is accepted by the broadcast server.</summary>
    public TimeSpan TicketLifetime { get; init; } = TimeSpan.FromHours(24);

    public AccountBook Accounts { get; init; } = new();

    /// <summary>The players' coins, shared by the login answer and the fish rooms.</summary>
    public WalletBook Wallets { get; init; } = new();

    public FishRoomConfig FishRoom { get; init; } = new();

    /// <summary>The clock of the fish rooms' schedule, bets and bullets.</summary>
    public TimeProvider Clock { get; init; } = TimeProvider.System;

    /// <summary>How often the fish rooms spawn and retire fish on their own; null when only <see cref="DevGameServer.TickFishRooms"/> does.</summary>
    public TimeSpan? FishTickInterval { get; init; } = TimeSpan.FromMilliseconds(100);
}
