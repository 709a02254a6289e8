/*
 * Exercises traffic after the connection is up: echoes, game messages, broadcast login and
 * notices, and a reconnect after a server goes away. LoggedIn prepares a harness with a game and a
 * broadcast server and a finished game login, but leaves the broadcast connection for the test to
 * open. Tests send through live.Servers, wait with RunUntil and read the answers out of the
 * recorded events, mostly through Hall. Two tests skip LoggedIn because they need a missing game
 * login or two game servers.
 */
using GameHall.DevServer.Game;
using GameHall.Shell.Core;
using GameHall.Shell.Net;

namespace GameHall.Net.Tests;

public sealed class MessageTests
{
    // The harness is made by the test method itself: the shell context it starts belongs to the
    // test's flow, and an async helper's changes to that flow end when the helper returns.
    private static async Task<LiveHarness> LoggedIn(LiveHarness live)
    {
        // Both addresses are configured before BeginLogin. The harness handed in is also the one
        // returned, so the caller's await using disposes it.
        var game = await live.StartServerAsync(ServerRole.Game);
        var broadcast = await live.StartServerAsync(ServerRole.Broadcast, TimeSpan.FromMilliseconds(50));
        live.Config.GameServerInfoList.Add(LiveHarness.AddressOf(game));
        live.Config.BroadcastServerInfoList.Add(LiveHarness.AddressOf(broadcast));
        live.Servers.BeginLogin(1, "echo-user", AccountBook.GuestPasswordFor("echo-user"), "Echo");
        Assert.True(live.RunUntil(() => live.Count(NotiConst.LOGIN_SUCCESS) == 1));
        return live;
    }

    /// <summary>
    /// The query is lazy and reads live.Events afresh at each enumeration, so a RunUntil condition
    /// built on it sees messages that arrive while it waits. The login answer is in here too, hence
    /// the filters by ID.
    /// </summary>
    private static IEnumerable<(int ID, byte[] Body)> Hall(LiveHarness live) =>
        live.Events.Where(e => e.Name == NotiConst.HallNetDispatchData).Select(e => ((int)e.Args![0], (byte[])e.Args[1]));

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task EchoesComeBackAndEachSendCarriesTheServersLatestCheckNumbers(bool webSocket)
    {
        await using var live = await LoggedIn(new LiveHarness(webSocket));
        var client = live.Servers.gameClient!;
        for (var i = 1; i <= 3; i++)
        {
            // The tuple copies both numbers, so it keeps the values from before the send. Waiting
            // for echo i before the next round means the next send starts from the numbers that
            // came with that answer.
            var before = (client.s_stCSHead.CheckNum_1, client.s_stCSHead.CheckNum_2);
            client.SendData([(byte)i, 0xEE], 2, DemoMessages.Echo, (ushort)E_EntityFE.FE_SERVER, 0);
            Assert.True(live.RunUntil(() => Hall(live).Count(h => h.ID == DemoMessages.Echo) == i));
            Assert.NotEqual(before, (client.s_stCSHead.CheckNum_1, client.s_stCSHead.CheckNum_2));
        }

        Assert.Equal([1, 2, 3], Hall(live).Where(h => h.ID == DemoMessages.Echo).Select(h => (int)h.Body[0]));
    }

    [Fact]
    public async Task AGameMessageComesBackFromItsGameWithItsCommands()
    {
        await using var live = await LoggedIn(new LiveHarness());
        // Game 25 is registered with its second ID before the send; the message is then expected
        // as GameNetDispatchData, not as a hall message.
        live.Config.AddCSGameID(25, 1025);
        live.Servers.gameClient!.SendGameData([7, 8, 9], 3, 40, 41, 25, 2, 3);

        Assert.True(live.RunUntil(() => live.Count(NotiConst.GameNetDispatchData) == 1));
        var args = live.Events.Single(e => e.Name == NotiConst.GameNetDispatchData).Args!;
        var head = (NetMessageHead)args[0];
        // The main and assistant commands 40 and 41 come back unchanged. The size 27 covers the 3
        // body bytes and 24 more.
        Assert.Equal((27u, 40u, 41u), (head.dwMessageSize, head.dwMainID, head.dwAssistantID));
        Assert.Equal(new byte[] { 7, 8, 9 }, args[1]);
        Assert.Equal((byte)7, args[2]);
    }

    [Fact]
    public async Task TheBroadcastLoginTakesTheGameLoginStateAndNoticesFollow()
    {
        await using var live = await LoggedIn(new LiveHarness());
        live.Servers.ConnectBroadcastServer();
        Assert.True(live.RunUntil(() => live.Count(NotiConst.ConentBroadcastSuccess) == 1));

        live.Servers.BeginLoginBroadcast([1], 1, DemoMessages.BroadcastLogin, (ushort)E_EntityFE.FE_BROADCAST_SVR, 0);
        Assert.True(live.RunUntil(() => Hall(live).Any(h => h.ID == DemoMessages.BroadcastLogin)));
        // The answer starts with a 16-bit result in network byte order; 0 is success, and the
        // refused login below gets an error code in the same place.
        Assert.Equal(0, DataParse.NetworkToHostOrderToInt16(Hall(live).First(h => h.ID == DemoMessages.BroadcastLogin).Body, 0));

        Assert.True(live.RunUntil(() => Hall(live).Count(h => h.ID == DemoMessages.BroadcastNotice) >= 2));
        var notice = Hall(live).First(h => h.ID == DemoMessages.BroadcastNotice).Body;
        // The notice text begins at offset 4 of the body, so the first four bytes are skipped.
        Assert.StartsWith("GameHall notice ", DataParse.BytesToString(notice, 4, DemoMessages.NoticeTextLength), StringComparison.Ordinal);
        Assert.Contains(NotiConst.ReceiveBroadcastServerMessage, live.EventNames);
    }

    [Fact]
    public async Task ABroadcastLoginWithoutAGameLoginIsRefused()
    {
        await using var live = new LiveHarness();
        var broadcast = await live.StartServerAsync(ServerRole.Broadcast, TimeSpan.FromMilliseconds(20));
        live.Config.BroadcastServerInfoList.Add(LiveHarness.AddressOf(broadcast));
        live.Servers.ConnectBroadcastServer();
        Assert.True(live.RunUntil(() => live.Count(NotiConst.ConentBroadcastSuccess) == 1));

        live.Servers.BeginLoginBroadcast([1], 1, DemoMessages.BroadcastLogin, (ushort)E_EntityFE.FE_BROADCAST_SVR, 0);
        Assert.True(live.RunUntil(() => Hall(live).Any(h => h.ID == DemoMessages.BroadcastLogin)));
        // First() has no ID filter, so the refusal must also be the first hall message dispatched:
        // no game login answer or notice may come before it.
        Assert.Equal((short)E_ERROR_MSG.E_ERROR_INVALUE_USER, DataParse.NetworkToHostOrderToInt16(Hall(live).First().Body, 0));
        live.Host.RunFrames(20);
        Assert.Equal(0, broadcast.LoggedInSessions);
    }

    [Fact]
    public async Task WhenTheServerVanishesTheLinkReportsDownAndAReconnectMovesToTheNextServer()
    {
        await using var live = new LiveHarness();
        var first = await live.StartServerAsync(ServerRole.Game);
        var second = await live.StartServerAsync(ServerRole.Game);
        live.Config.GameServerInfoList.Add(LiveHarness.AddressOf(first));
        live.Config.GameServerInfoList.Add(LiveHarness.AddressOf(second));
        live.Servers.BeginLogin(1, "roamer", AccountBook.GuestPasswordFor("roamer"), "R");
        Assert.True(live.RunUntil(() => live.Count(NotiConst.LOGIN_SUCCESS) == 1));

        await first.DisposeAsync();
        // The client must have noticed the lost link before it is asked to connect again.
        Assert.True(live.RunUntil(() => !live.Servers.IsConnectGameServer()));

        // Both calls come before another frame runs. BeginLogin is not repeated, so the second
        // LOGIN_SUCCESS shows that the kept login data is sent again on the new connection.
        live.Servers.ConnectGameServer();
        live.Servers.ConnectGameServer();
        Assert.True(live.RunUntil(() => live.Count(NotiConst.LOGIN_SUCCESS) == 2), string.Join("\n", live.Log));
        Assert.Equal(second.TcpEndPoints[0].Port, live.Config.GameServerInfo!.Port);
        // The log text means "message parsing exception"; the switch of servers must not leave
        // bytes that fail to parse.
        Assert.DoesNotContain(live.Log, l => l.Contains("解析消息异常", StringComparison.Ordinal));
    }
}
