using GameHall.DevServer.Game;
using GameHall.Shell.Common;
using GameHall.Shell.Core;
using GameHall.Shell.Net;

namespace GameHall.Net.Tests;

/// <summary>
/// A server that keeps its connections open but stops answering (hung, or a stopped process),
/// against the development servers: the heartbeat finds it within its window, the scripts hear of
/// it through the connecting event, and the link is built again. The link clock is the test's.
/// </summary>
public sealed class HeartbeatTests
{
    private const string Account = "guest-heartbeat";

    private double _now = 1000;

    [Theory]
    [InlineData(ServerRole.Game, false)]
    [InlineData(ServerRole.Game, true)]
    [InlineData(ServerRole.Broadcast, false)]
    [InlineData(ServerRole.Broadcast, true)]
    public async Task ASilentServerIsFoundByTheHeartbeatWithinItsWindowReportedAndConnectedAgain(ServerRole role, bool webSocket)
    {
        await using var live = new LiveHarness(webSocket);
        live.Servers.LinkClock = () => _now;
        var server = await live.StartServerAsync(role);
        var link = new Link(live, role);
        link.Open(server);
        Assert.True(live.RunUntil(() => live.Count(link.UpEvent) == 1), string.Join("\n", live.Log));
        Assert.True(link.HeartbeatActive);
        live.Events.Clear();
        var window = live.Servers.HeartbeatSeconds + live.Servers.HeartbeatTimeoutSeconds;

        // Answered heartbeats keep a quiet link, also over a gap far longer than the window (a
        // stalled main thread sent nothing meanwhile); the answers do not reach the scripts.
        foreach (var quiet in new[] { live.Servers.HeartbeatSeconds, 3 * window, live.Servers.HeartbeatSeconds })
        {
            var (sent, heard) = (server.PacketCount, link.Client.ReceivedCount);
            _now += quiet;
            Assert.True(live.RunUntil(() => server.PacketCount > sent && link.Client.ReceivedCount > heard), string.Join("\n", live.Log));
        }

        Assert.Empty(live.Events);
        Assert.True(link.Client.socket.IsConnect());

        // Silent from here: the next heartbeat reaches the server and goes unanswered.
        server.Silent = true;
        var before = server.PacketCount;
        _now += live.Servers.HeartbeatSeconds;
        Assert.True(live.RunUntil(() => server.PacketCount > before), string.Join("\n", live.Log));
        _now += live.Servers.HeartbeatTimeoutSeconds - 0.5;
        live.Host.RunFrames(30);
        Assert.Equal(0, live.Count(link.ConnectingEvent));
        Assert.True(link.Client.socket.IsConnect());

        _now += 0.5;
        Assert.True(live.RunUntil(() => live.Count(link.ConnectingEvent) == 1), string.Join("\n", live.Log));
        Assert.Contains(live.Log, l => l.EndsWith(link.LostLine + "心跳超时", StringComparison.Ordinal));
        Assert.Contains(live.Log, l => l.EndsWith(link.RetryLine + ", 等待 0 秒", StringComparison.Ordinal));

        if (role == ServerRole.Game)
        {
            // The same server once more: its listener still takes the connection, the login goes
            // unanswered and times out; the retry after it logs in once the server answers again.
            Assert.True(live.RunUntil(() => live.Count(NotiConst.CSTOLUA_ConnectServerSuccess) == 1), string.Join("\n", live.Log));
            Assert.Equal(0, live.Count(NotiConst.LOGIN_SUCCESS));
            _now += live.Servers.LoginTimeoutSeconds;
            Assert.True(live.RunUntil(() => live.Log.Any(l => l.EndsWith(link.LostLine + "登录超时", StringComparison.Ordinal))), string.Join("\n", live.Log));
            Assert.Equal(1, live.Count(link.ConnectingEvent));
        }

        server.Silent = false;
        Assert.True(live.RunUntil(() => live.Count(link.UpEvent) == 1), string.Join("\n", live.Log));
        Assert.True(link.HeartbeatActive);
        if (role == ServerRole.Game)
        {
            Assert.Equal(2, live.Count(link.ConnectingEvent));
            Assert.Equal(3, live.Log.Count(l => l.EndsWith("--- 去登陆游戏服务器", StringComparison.Ordinal)));
            // The timed-out connection's session ends once the server sees its close (a WebSocket
            // close can come after the new login); one session stays.
            Assert.True(live.RunUntil(() => server.LoggedInSessions == 1), "sessions: " + server.LoggedInSessions);
            Assert.Equal(1, live.Count(NotiConst.LOGIN_SUCCESS));
        }
    }

    [Fact]
    public async Task ALinkClosedOnPurposeOrAFailedLoginSendsNoHeartbeat()
    {
        await using var live = new LiveHarness();
        live.Servers.LinkClock = () => _now;
        var server = await live.StartServerAsync(ServerRole.Game);
        live.Config.GameServerInfoList.Add(LiveHarness.AddressOf(server));
        live.Servers.BeginLogin((int)E_ACCOUNT_TYPE.E_ACCOUNT_TYPE_AUTO, Account, "not the password", "Guest");
        Assert.True(live.RunUntil(() => live.Count(NotiConst.LOGIN_FAIL) == 1), string.Join("\n", live.Log));
        Assert.False(live.Servers.IsGameHeartbeatActive);

        live.Servers.BeginLogin((int)E_ACCOUNT_TYPE.E_ACCOUNT_TYPE_AUTO, Account, AccountBook.GuestPasswordFor(Account), "Guest");
        Assert.True(live.RunUntil(() => live.Count(NotiConst.LOGIN_SUCCESS) == 1), string.Join("\n", live.Log));
        Assert.True(live.Servers.IsGameHeartbeatActive);
        live.Servers.DisConnectGameServer();
        Assert.False(live.Servers.IsGameHeartbeatActive);

        var packets = server.PacketCount;
        var connects = live.Count(NotiConst.CSTOLUA_ConnectingServer);
        _now += 10 * (live.Servers.HeartbeatSeconds + live.Servers.HeartbeatTimeoutSeconds);
        live.Host.RunFrames(120);
        Assert.Equal(packets, server.PacketCount);
        Assert.Equal(connects, live.Count(NotiConst.CSTOLUA_ConnectingServer));
    }

    /// <summary>What the test needs of the game or the broadcast link.</summary>
    private sealed class Link(LiveHarness live, ServerRole role)
    {
        private bool IsGame => role == ServerRole.Game;

        public string UpEvent => IsGame ? NotiConst.LOGIN_SUCCESS : NotiConst.ConentBroadcastSuccess;

        public string ConnectingEvent => IsGame ? NotiConst.CSTOLUA_ConnectingServer : NotiConst.ConnectingBroadcast;

        public string LostLine => IsGame ? "--- 游戏服务器连接断开: " : "--- 广播服务器连接断开: ";

        public string RetryLine => IsGame ? "--- 重连游戏服务器" : "--- 重连广播服务器";

        public GMClientConnection Client => (IsGame ? live.Servers.gameClient : live.Servers.broadcastClient)!;

        public bool HeartbeatActive => IsGame ? live.Servers.IsGameHeartbeatActive : live.Servers.IsBroadcastHeartbeatActive;

        public void Open(DevGameServer server)
        {
            if (IsGame)
            {
                live.Config.GameServerInfoList.Add(LiveHarness.AddressOf(server));
                live.Servers.BeginLogin((int)E_ACCOUNT_TYPE.E_ACCOUNT_TYPE_AUTO, Account, AccountBook.GuestPasswordFor(Account), "Guest");
            }
            else
            {
                live.Config.BroadcastServerInfoList.Add(LiveHarness.AddressOf(server));
                live.Servers.ConnectBroadcastServer();
            }
        }
    }
}
