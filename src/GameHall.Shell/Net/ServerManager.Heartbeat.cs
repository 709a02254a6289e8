using GameHall.Shell.Core;

namespace GameHall.Shell.Net;

/// <summary>
/// Heartbeats on the links that are up (the game link once logged in, the broadcast link once
/// connected): a server that keeps the connection open but stops answering is taken for lost and
/// reconnected like a closed link. A heartbeat is the link's heartbeat message with a 4-byte
/// sequence number; the server answers it with the same ID and body.
/// </summary>
public partial class ServerManager
{
    private const string HeartbeatLost = "心跳超时";

    private readonly LinkHeartbeat _gameBeat = new();
    private readonly LinkHeartbeat _broadcastBeat = new();

    /// <summary>Quiet seconds on a link before a heartbeat goes out; 0 sends none.</summary>
    public double HeartbeatSeconds { get; set; } = 5;

    /// <summary>Seconds an unanswered heartbeat waits before the link is taken for lost.</summary>
    public double HeartbeatTimeoutSeconds { get; set; } = 10;

    /// <summary>
    /// The wall clock of the time-outs and heartbeats, in seconds: they wait for the network, which
    /// frames run without. Tests put a clock of their own here.
    /// </summary>
    internal Func<double> LinkClock { get; set; } = static () => System.Diagnostics.Stopwatch.GetTimestamp() / (double)System.Diagnostics.Stopwatch.Frequency;

    /// <summary>Whether heartbeats run on the game link now.</summary>
    public bool IsGameHeartbeatActive => _gameBeat.Active;

    /// <summary>Whether heartbeats run on the broadcast link now.</summary>
    public bool IsBroadcastHeartbeatActive => _broadcastBeat.Active;

    private void StartGameHeartbeat() => _gameBeat.Start(LinkClock(), gameClient?.ReceivedCount ?? 0);

    private void StartBroadcastHeartbeat() => _broadcastBeat.Start(LinkClock(), broadcastClient?.ReceivedCount ?? 0);

    /// <summary>Per frame: a silent link is lost; a quiet one gets its heartbeat.</summary>
    private void WatchHeartbeats(double now)
    {
        if (gameClient is { } game && Beat(_gameBeat, game, now))
        {
            GameLinkLost(HeartbeatLost);
        }

        if (broadcastClient is { } broadcast && Beat(_broadcastBeat, broadcast, now))
        {
            BroadcastLinkLost(HeartbeatLost);
        }
    }

    // True when the link stayed silent past the time-out, or the heartbeat could not be sent.
    private bool Beat(LinkHeartbeat beat, GMClientConnection link, double now)
    {
        if (!beat.Active || HeartbeatSeconds <= 0)
        {
            return false;
        }

        beat.Heard(now, link.ReceivedCount);
        if (beat.IsSilent(now, HeartbeatTimeoutSeconds))
        {
            beat.Stop();
            return true;
        }

        if (!beat.IsDue(now, HeartbeatSeconds))
        {
            return false;
        }

        try
        {
            link.SendHeartbeat(beat.Sent(now));
            return false;
        }
        catch (Exception e)
        {
            // The transport logged the failure; the link is of no use any more.
            Debuger.LogWarning("--- 心跳发送失败: " + e.Message);
            beat.Stop();
            return true;
        }
    }
}
