using GameHall.Engine;
using GameHall.Shell.Core;

namespace GameHall.Shell.Net;

/// <summary>
/// Keeps the links up once the scripts asked for them: a game link lost, refused or silent (no
/// login answer in time, or no answer to a heartbeat once logged in) is connected again, and so is
/// a broadcast link (silent: not up in time, or no answer to a heartbeat), after a delay that
/// starts at <see cref="FirstRetrySeconds"/> and doubles up to <see cref="MaxRetrySeconds"/>.
/// Each attempt goes through the usual connect, so it moves along the address list and raises
/// the connecting event; the login follows the new game link. Closing a link on purpose stops it.
/// </summary>
public partial class ServerManager
{
    /// <summary>Delay before the first new attempt after a failed one.</summary>
    public double FirstRetrySeconds { get; set; } = 1;

    /// <summary>Longest delay between attempts.</summary>
    public double MaxRetrySeconds { get; set; } = 30;

    /// <summary>
    /// Real seconds from a connect to the login answer (game) or to the link being up (broadcast).
    /// Measured on the <see cref="LinkClock"/>.
    /// </summary>
    public double LoginTimeoutSeconds { get; set; } = 10;

    private bool _gameWanted;
    private double? _gameDeadline;
    private double? _gameRetryAt;
    private double _gameDelay;
    private bool _broadcastWanted;
    private double? _broadcastDeadline;
    private double? _broadcastRetryAt;
    private double _broadcastDelay;

    // Delays between attempts follow the frame clock; time-outs the wall clock.
    private static double Now => Runtime.HasCurrent ? Runtime.Current.Clock.UnscaledTime : 0;

    /// <summary>The game link ended or timed out; connects again later while there is a login to make.</summary>
    internal void GameLinkLost(string reason)
    {
        if (!_gameWanted || _gameRetryAt is not null)
        {
            return;
        }

        var wasLoggedIn = IsLoginSuccess;
        _gameBeat.Stop();
        Debuger.LogWarning("--- 游戏服务器连接断开: " + reason);
        gameClient?.DisConnent();
        IsConnectGameServerSuccess = false;
        IsAllowLogin = false;
        IsLoginSuccess = false;
        _gameDeadline = null;

        // A link that was logged in is tried again at once; failed attempts wait longer each time.
        var delay = wasLoggedIn ? 0 : NextDelay(ref _gameDelay);
        _gameRetryAt = Now + delay;
        Debuger.Log("--- 重连游戏服务器, 等待 " + delay + " 秒");
    }

    /// <summary>The broadcast link ended or timed out; connects again later unless it was closed on purpose.</summary>
    internal void BroadcastLinkLost(string reason)
    {
        if (!_broadcastWanted || _broadcastRetryAt is not null)
        {
            return;
        }

        var wasUp = IsConnectBroadcastServerSuccess;
        _broadcastBeat.Stop();
        Debuger.LogWarning("--- 广播服务器连接断开: " + reason);
        broadcastClient?.DisConnent();
        IsConnectBroadcastServerSuccess = false;
        _broadcastDeadline = null;
        var delay = wasUp ? 0 : NextDelay(ref _broadcastDelay);
        _broadcastRetryAt = Now + delay;
        Debuger.Log("--- 重连广播服务器, 等待 " + delay + " 秒");
    }

    private double NextDelay(ref double current)
    {
        current = current <= 0 ? FirstRetrySeconds : Math.Min(current * 2, MaxRetrySeconds);
        return current;
    }

    private void GameConnectStarted()
    {
        _gameWanted = HasLoginInfo;
        _gameRetryAt = null;
        _gameBeat.Stop();
        _gameDeadline = _gameWanted ? LinkClock() + LoginTimeoutSeconds : null;
    }

    // A login answer ends the attempt: success keeps the link watched, a refusal is the scripts' to handle.
    private void GameLinkSettled(bool loggedIn)
    {
        _gameDeadline = null;
        _gameWanted = loggedIn;
        if (loggedIn)
        {
            _gameDelay = 0;
            StartGameHeartbeat();
        }
        else
        {
            _gameBeat.Stop();
        }
    }

    private void GameLinkStopped()
    {
        _gameWanted = false;
        _gameDeadline = null;
        _gameRetryAt = null;
        _gameBeat.Stop();
    }

    private void BroadcastConnectStarted()
    {
        _broadcastWanted = true;
        _broadcastRetryAt = null;
        _broadcastBeat.Stop();
        _broadcastDeadline = LinkClock() + LoginTimeoutSeconds;
    }

    private void BroadcastLinkStopped()
    {
        _broadcastWanted = false;
        _broadcastDeadline = null;
        _broadcastRetryAt = null;
        _broadcastBeat.Stop();
    }

    /// <summary>Per frame, before the links' own work: time-outs and heartbeats, then the attempts that are due.</summary>
    private void WatchLinks()
    {
        var now = Now;
        var realNow = LinkClock();
        if (_gameDeadline is { } gameDeadline && realNow >= gameDeadline)
        {
            GameLinkLost(IsConnectGameServerSuccess ? "登录超时" : "连接超时");
        }

        if (_broadcastDeadline is { } broadcastDeadline && realNow >= broadcastDeadline)
        {
            BroadcastLinkLost("连接超时");
        }

        WatchHeartbeats(realNow);

        if (_gameRetryAt is { } gameAt && now >= gameAt)
        {
            ConnectGameServer();
        }

        if (_broadcastRetryAt is { } broadcastAt && now >= broadcastAt)
        {
            ConnectBroadcastServer();
        }
    }
}
