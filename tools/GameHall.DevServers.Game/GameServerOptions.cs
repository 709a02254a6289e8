using System.Net;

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
}
