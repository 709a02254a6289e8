/*
 * Logs a shell client in to an in-process game server and checks the events, message heads and
 * result codes that follow. A test starts the server through a LiveHarness, adds its address to
 * GameServerInfoList, then calls BeginLogin or only ConnectGameServer. RunUntil runs frames until
 * the awaited event has been counted, and only then are live.Events and the client's head read.
 * The cases are a guest login, a wrong password, a wrong check code and a connection without login
 * data.
 */
using System.Net.Sockets;
using GameHall.DevServer.Game;
using GameHall.Shell.Common;
using GameHall.Shell.Core;
using GameHall.Shell.Net;

namespace GameHall.Net.Tests;

public sealed class LoginTests
{
    private const string Account = "guest-7d41";

    /// <summary>
    /// The guest is not added to the server's Options.Accounts; its password is computed from the
    /// account name, so it follows any change to Account.
    /// </summary>
    private static string GuestPassword => AccountBook.GuestPasswordFor(Account);

    [Theory]
    [InlineData(false, AddressFamily.InterNetwork)]
    [InlineData(false, AddressFamily.InterNetworkV6)]
    [InlineData(true, AddressFamily.InterNetwork)]
    public async Task AGuestLogsInAndBothHeadsTakeTheLoginState(bool webSocket, AddressFamily family)
    {
        await using var live = new LiveHarness(webSocket);
        var server = await live.StartServerAsync(ServerRole.Game);
        live.Config.GameServerInfoList.Add(LiveHarness.AddressOf(server, family));

        live.Servers.BeginLogin((int)E_ACCOUNT_TYPE.E_ACCOUNT_TYPE_AUTO, Account, GuestPassword, "Guest");
        // Arguments are evaluated left to right, so the log is joined after the wait and a failure
        // shows what was logged during it.
        Assert.True(live.RunUntil(() => live.Count(NotiConst.LOGIN_SUCCESS) == 1), string.Join("\n", live.Log));

        // The whole list is compared, so an extra, missing or reordered event fails. Index 3,
        // HallNetDispatchData, carries the message ID and body read below.
        Assert.Equal(
            [NotiConst.CSTOLUA_ConnectingServer, NotiConst.CSTOLUA_ConnectServerSuccess, NotiConst.ReceiveServerMessage, NotiConst.HallNetDispatchData, NotiConst.LOGIN_SUCCESS],
            live.EventNames);
        var response = CRspOpenLoginMsgPara.CreateNew();
        var body = (byte[])live.Events[3].Args![1];
        Assert.Equal(11052100, live.Events[3].Args![0]);
        Assert.Equal(356, response.Decode(body, 0));
        Assert.Equal("Guest", DataParse.BytesToString(response.m_szNickName, 0, 64));
        Assert.Equal(100_000, response.m_unWalletMoney);

        var game = live.Servers.gameClient!.s_stCSHead;
        var broadcast = live.Servers.broadcastClient!.s_stCSHead;
        Assert.Equal((uint)response.m_unUin, game.Uin);
        Assert.Equal(response.m_szLoginState, game.LoginState);
        Assert.Equal(0, game.MIDLength);
        // No broadcast connection was asked for, yet its head must already hold the game login's
        // Uin and state, because a later broadcast login is checked against them.
        Assert.Equal(game.Uin, broadcast.Uin);
        Assert.Equal(game.LoginState, broadcast.LoginState);
        Assert.True(LoginTicket.IsValid(game.Uin, game.LoginState, DateTimeOffset.UtcNow, TimeSpan.FromMinutes(1)));
        Assert.Equal(0, live.Servers.m_CurrentConnectTimes);
    }

    [Fact]
    public async Task AWrongPasswordGetsTheServersResultCode()
    {
        await using var live = new LiveHarness();
        var server = await live.StartServerAsync(ServerRole.Game);
        server.Options.Accounts.Add("alice", "right-password");
        live.Config.GameServerInfoList.Add(LiveHarness.AddressOf(server));

        live.Servers.BeginLogin((int)E_ACCOUNT_TYPE.E_ACCOUNT_TYPE_NORMAL, "alice", "wrong-password", "Alice");
        Assert.True(live.RunUntil(() => live.Count(NotiConst.LOGIN_FAIL) == 1));

        // The event argument is a boxed short, so the enum value is cast to short before
        // comparing.
        Assert.Equal((short)E_ERROR_MSG.E_ERROR_PASSWORD, live.Events.Single(e => e.Name == NotiConst.LOGIN_FAIL).Args![0]);
        Assert.False(live.Servers.IsLoginSuccess);
        Assert.Equal(0u, live.Servers.gameClient!.s_stCSHead.Uin);

        // The same harness is used again: a refused login must not stop the next one with the
        // right password.
        live.Servers.BeginLogin((int)E_ACCOUNT_TYPE.E_ACCOUNT_TYPE_NORMAL, "alice", "right-password", "Alice");
        Assert.True(live.RunUntil(() => live.Count(NotiConst.LOGIN_SUCCESS) == 1));
    }

    [Fact]
    public async Task AWrongLoginCheckCodeGetsTheServersResultCode()
    {
        await using var live = new LiveHarness();
        var server = await live.StartServerAsync(ServerRole.Game);
        live.Config.GameServerInfoList.Add(LiveHarness.AddressOf(server));
        // Connecting without BeginLogin leaves no login data to send, so the request built below
        // is the only one the server gets.
        live.Servers.ConnectGameServer();
        Assert.True(live.RunUntil(() => live.Count(NotiConst.CSTOLUA_ConnectServerSuccess) == 1));

        // The request as the client builds it, but with a check code made from another secret.
        var client = live.Servers.gameClient!;
        var request = CReqOpenLoginMsgPara.CreateNew();
        // One timestamp feeds the check time, the password digest and the check code, which leaves
        // the secret as the only mismatch.
        var t = GMUtil.GetCurrentTimeStamp();
        request.m_unType = (int)E_ACCOUNT_TYPE.E_ACCOUNT_TYPE_AUTO;
        request.m_szLoginName = CReqOpenLoginMsgPara.ToField(Account, 64);
        request.m_unCheckTime = t;
        request.m_szLoginPasswd = CReqOpenLoginMsgPara.ToField(GMUtil.GetMd5SDyLoginPasswd(GuestPassword, t, LiveHarness.LoginSalt), 32);
        request.m_unCheckCode = GMUtil.GetCheckCode(Account, t, "not-the-secret");
        client.s_stCSHead.CheckNum_1 = GMUtil.GetRandomNum();
        client.SendData(request);

        Assert.True(live.RunUntil(() => live.Count(NotiConst.LOGIN_FAIL) == 1));
        Assert.Equal((short)E_ERROR_MSG.E_ERROR_CODE_OPER_GAME_INVALID_CHECK_CODE, live.Events.Single(e => e.Name == NotiConst.LOGIN_FAIL).Args![0]);
    }

    [Fact]
    public async Task ConnectingWithoutLoginDataSendsNoLoginRequest()
    {
        await using var live = new LiveHarness();
        var server = await live.StartServerAsync(ServerRole.Game);
        live.Config.GameServerInfoList.Add(LiveHarness.AddressOf(server));
        live.Servers.ConnectGameServer();
        Assert.True(live.RunUntil(() => live.Count(NotiConst.CSTOLUA_ConnectServerSuccess) == 1));
        // Frames go on after the connect so that an unwanted request would have time to reach the
        // server before its packets are counted.
        live.Host.RunFrames(30);

        Assert.Equal(0, server.PacketCount);
        Assert.True(live.Servers.IsConnectGameServer());
    }
}
