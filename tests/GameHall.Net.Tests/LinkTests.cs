/*
 * These tests break the game or broadcast link in different ways and follow how ServerManager
 * finds the loss and connects again. LiveHarness supplies the shell and runs its frames; the tests
 * read progress from the recorded events and the waiting times from the log through RetryDelays. A
 * connecting event marks each attempt, the first included, so counts of it are one higher than the
 * number of retries. A link that was up is retried at once, one refused from the start after a
 * second.
 */
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text.RegularExpressions;
using GameHall.DevServer.Game;
using GameHall.Shell.Common;
using GameHall.Shell.Core;
using GameHall.Shell.Net;

namespace GameHall.Net.Tests;

/// <summary>Lost, refused and silent links against the development servers: detected, retried with a growing delay, logged in again.</summary>
public sealed partial class LinkTests
{
    private const string Account = "guest-link";

    private static string GuestPassword => AccountBook.GuestPasswordFor(Account);

    [Fact]
    public async Task AGameServerDownAtStartIsRetriedWithADoublingCappedDelayAndLoggedInOnceItIsUp()
    {
        await using var live = new LiveHarness();
        // The cap makes the fourth delay visible as a limit: 1, 2 and 4 double, and the next would
        // be 8 but stays at 4.
        live.Servers.MaxRetrySeconds = 4;
        // Nothing listens on this port yet, so attempts are refused until the server below starts
        // on the same one.
        var port = FreePort();
        live.Config.GameServerInfoList.Add(Loopback(port));

        live.Servers.BeginLogin((int)E_ACCOUNT_TYPE.E_ACCOUNT_TYPE_AUTO, Account, GuestPassword, "Guest");
        // Five connecting events are the first attempt and four retries, enough for the four
        // delays compared below.
        Assert.True(live.RunUntil(() => live.Count(NotiConst.CSTOLUA_ConnectingServer) >= 5), string.Join("\n", live.Log));
        Assert.Equal(0, live.Count(NotiConst.LOGIN_SUCCESS));
        Assert.Equal([1d, 2d, 4d, 4d], RetryDelays(live.Log, "重连游戏服务器").Take(4));

        await using var server = new DevGameServer(new GameServerOptions { Role = ServerRole.Game, TcpEndPoints = [new(IPAddress.Loopback, port)], WebSocketPort = null });
        await server.StartAsync();
        var before = live.Count(NotiConst.CSTOLUA_ConnectingServer);
        Assert.True(live.RunUntil(() => live.Count(NotiConst.LOGIN_SUCCESS) == 1), string.Join("\n", live.Log));

        // The attempt due after the server came up logs in (one more may have been refused on the way).
        var connects = live.Count(NotiConst.CSTOLUA_ConnectingServer);
        Assert.InRange(connects - before, 1, 2);
        Assert.Equal(1, server.LoggedInSessions);
        Assert.Equal(NotiConst.LOGIN_SUCCESS, live.EventNames.Last());
        // A login must end the retrying: 600 further frames may not add a connecting event.
        live.Host.RunFrames(600);
        Assert.Equal(connects, live.Count(NotiConst.CSTOLUA_ConnectingServer));
    }

    [Fact]
    public async Task AServerStoppedWhileLoggedInIsReportedAtOnceThenReconnectedAndLoggedInAgain()
    {
        await using var live = new LiveHarness();
        var first = await live.StartServerAsync(ServerRole.Game);
        // Kept because the second server must listen on the same port; the shell knows no other
        // address.
        var port = first.EndPoint(AddressFamily.InterNetwork).Port;
        live.Config.GameServerInfoList.Add(Loopback(port));
        live.Servers.BeginLogin((int)E_ACCOUNT_TYPE.E_ACCOUNT_TYPE_AUTO, Account, GuestPassword, "Guest");
        Assert.True(live.RunUntil(() => live.Count(NotiConst.LOGIN_SUCCESS) == 1), string.Join("\n", live.Log));
        // Cleared so that the counts below start at 0 and a login count of 1 means the second
        // login.
        live.Events.Clear();

        await first.DisposeAsync();
        Assert.True(live.RunUntil(() => live.Count(NotiConst.CSTOLUA_ConnectingServer) >= 1), string.Join("\n", live.Log));
        Assert.Contains(live.Log, l => l.Contains("--- 游戏服务器连接断开: 连接断开", StringComparison.Ordinal));
        Assert.False(live.Servers.IsConnectGameServer());
        // The first retry after a working link waits 0 seconds, unlike the refused start above,
        // whose first delay is 1.
        Assert.Equal(0d, RetryDelays(live.Log, "重连游戏服务器").First());

        await using var second = new DevGameServer(new GameServerOptions { Role = ServerRole.Game, TcpEndPoints = [new(IPAddress.Loopback, port)], WebSocketPort = null });
        await second.StartAsync();
        Assert.True(live.RunUntil(() => live.Count(NotiConst.LOGIN_SUCCESS) == 1), string.Join("\n", live.Log));
        Assert.Equal(1, second.LoggedInSessions);
        Assert.Contains(NotiConst.CSTOLUA_ConnectServerSuccess, live.EventNames);
    }

    [Fact]
    public async Task ASilentServerTimesOutTheLoginAndTheRetryMovesToTheNextAddress()
    {
        await using var live = new LiveHarness();
        // The system completes connections to a started listener even though nothing accepts them,
        // so the shell connects but its login is never answered.
        var silent = new TcpListener(IPAddress.Loopback, 0);
        silent.Start();
        try
        {
            var server = await live.StartServerAsync(ServerRole.Game);
            // The silent address must come first: the first attempt uses index 0, and the retry is
            // expected at index 1.
            live.Config.GameServerInfoList.Add(Loopback(((IPEndPoint)silent.LocalEndpoint).Port));
            live.Config.GameServerInfoList.Add(LiveHarness.AddressOf(server));

            // The time-out runs on the wall clock; a short one keeps the test quick.
            live.Servers.LoginTimeoutSeconds = 0.5;
            // Started before the login, so the measured time cannot be shorter than the time-out
            // itself. Only this lower bound is checked, as a slow machine may take longer.
            var clock = System.Diagnostics.Stopwatch.StartNew();
            live.Servers.BeginLogin((int)E_ACCOUNT_TYPE.E_ACCOUNT_TYPE_AUTO, Account, GuestPassword, "Guest");
            Assert.True(live.RunUntil(() => live.Count(NotiConst.CSTOLUA_ConnectServerSuccess) == 1), string.Join("\n", live.Log));
            Assert.True(live.RunUntil(() => live.Log.Any(l => l.Contains("--- 游戏服务器连接断开: 登录超时", StringComparison.Ordinal))), string.Join("\n", live.Log));
            Assert.True(clock.Elapsed.TotalSeconds >= live.Servers.LoginTimeoutSeconds);
            Assert.Equal(0, live.Count(NotiConst.LOGIN_SUCCESS));

            // The retry is due a second later, at the next address; a loopback answer needs more than half a second on a busy machine.
            live.Servers.LoginTimeoutSeconds = 10;
            Assert.True(live.RunUntil(() => live.Count(NotiConst.LOGIN_SUCCESS) == 1), string.Join("\n", live.Log));
            Assert.Equal(1, live.Servers.m_CurrentIndex_GameServer);
            // One attempt went to the silent listener and one to the real server, so no address
            // was tried twice.
            Assert.Equal(2, live.Count(NotiConst.CSTOLUA_ConnectingServer));
            Assert.Equal(1, server.LoggedInSessions);
        }
        finally
        {
            // The harness does not own this listener, so it has to be stopped here even when an
            // assertion fails.
            silent.Stop();
        }
    }

    [Fact]
    public async Task ALostBroadcastLinkIsConnectedAgainButOneClosedOnPurposeIsNot()
    {
        await using var live = new LiveHarness();
        var broadcast = await live.StartServerAsync(ServerRole.Broadcast);
        live.Config.BroadcastServerInfoList.Add(LiveHarness.AddressOf(broadcast));
        live.Servers.ConnectBroadcastServer();
        Assert.True(live.RunUntil(() => live.Count(NotiConst.ConentBroadcastSuccess) == 1), string.Join("\n", live.Log));

        await broadcast.DisposeAsync();
        // The three events are the first connection, the retry after 0 seconds and the one after 1
        // second, so both delays are in the log by now.
        Assert.True(live.RunUntil(() => live.Count(NotiConst.ConnectingBroadcast) >= 3), string.Join("\n", live.Log));
        Assert.Contains(live.Log, l => l.Contains("--- 广播服务器连接断开", StringComparison.Ordinal));
        Assert.Equal([0d, 1d], RetryDelays(live.Log, "重连广播服务器").Take(2));

        live.Servers.DisConnectBroadcastServer();
        // Counted after the disconnect, so any attempt in the next 2400 frames, including a retry
        // that was already scheduled, fails the test.
        var connects = live.Count(NotiConst.ConnectingBroadcast);
        live.Host.RunFrames(60 * 40);
        Assert.Equal(connects, live.Count(NotiConst.ConnectingBroadcast));
    }

    private static ServerAddressInfo Loopback(int port) => new() { IP_Address = IPAddress.Loopback, Port = port, IsIPv4 = true };

    /// <summary>
    /// Port 0 lets the system choose. The number can be read only once the listener has started,
    /// and the listener is stopped so that a server can bind the port later.
    /// </summary>
    private static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    /// <summary>
    /// Yields the waiting times in log order for lines whose text equals the given one exactly:
    /// "--- 重连游戏服务器, 等待 2 秒" gives 2 for "重连游戏服务器", and broadcast retries are skipped. The
    /// invariant culture reads a decimal point the same on any machine.
    /// </summary>
    private static IEnumerable<double> RetryDelays(IEnumerable<string> log, string line) =>
        log.Select(l => WaitLine().Match(l)).Where(m => m.Success && m.Groups[1].Value == line)
            .Select(m => double.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture));

    [GeneratedRegex(@"--- (\S+), 等待 (\S+) 秒")]
    private static partial Regex WaitLine();
}
