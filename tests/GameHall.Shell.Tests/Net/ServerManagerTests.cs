using System.Net;
using GameHall.Engine.Storage;
using GameHall.Shell.Common;
using GameHall.Shell.Core;
using GameHall.Shell.Net;
using GameHall.Shell.Tests.Support;

namespace GameHall.Shell.Tests.Net;

public sealed class ServerManagerTests : IDisposable
{
    private readonly NetFixture _net = new();
    private readonly LogCapture _log = new();
    private readonly FakeTransport _game = new();
    private readonly FakeTransport _broadcast = new();
    private ServerManager? _manager;

    public void Dispose()
    {
        // The capture and the fixture are released in the reverse order of their creation.
        _log.Dispose();
        _net.Dispose();
    }

    private ServerManager Start(int servers, int storedIndex = 0)
    {
        for (var i = 0; i < servers; i++)
        {
            // The port doubles as the list index, with 100 added for broadcast, so a recorded
            // connect tells which entry of which list was chosen.
            _net.Config.GameServerInfoList.Add(Address(i));
            _net.Config.BroadcastServerInfoList.Add(Address(100 + i));
        }

        // Stored before the manager exists, so the index looks like one left by an earlier run.
        StoredSettings.SetInt(AppConst.Key_CurrentIndex_GameServer, storedIndex);
        StoredSettings.SetInt(AppConst.Key_CurrentIndex_BroadcastServer, storedIndex);
        _manager = AppFacade.Instance.AddManager<ServerManager>(ManagerName.ServerManager);
        // StartUp has to come first, because the clients that receive the fake transports are read
        // from the manager right after it.
        _manager.StartUp(null);
        _manager.gameClient!.AttachTransport(_game);
        _manager.broadcastClient!.AttachTransport(_broadcast);
        return _manager;
    }

    private static ServerAddressInfo Address(int port) => new() { IP_Address = IPAddress.Loopback, IsIPv4 = true, Port = port };

    private int LastPort(FakeTransport t) => t.Connects[^1]!.Port;

    [Fact]
    public void TheRememberedServerComesFirstAndEachFurtherAttemptMovesOn()
    {
        var manager = Start(3, storedIndex: 2);
        // BeginLogin connects as well, and this first attempt uses the remembered index 2 as it
        // is.
        manager.BeginLogin(1, "guest", "pw", "");
        Assert.Equal(2, LastPort(_game));
        Assert.Same(_net.Config.GameServerInfoList[2], _net.Config.GameServerInfo);

        // The second attempt moves on from 2 and wraps to 0 in a list of three; the new index is
        // stored at once.
        manager.ConnectGameServer();
        Assert.Equal(0, LastPort(_game));
        Assert.Equal(0, StoredSettings.GetInt(AppConst.Key_CurrentIndex_GameServer, -1));
    }

    [Fact]
    public void AfterALoginTheSameServerIsTriedOnceMoreBeforeMovingOn()
    {
        var manager = Start(3);
        manager.BeginLogin(1, "guest", "pw", "");
        manager.ConnectGameServer();
        Assert.Equal(1, LastPort(_game));
        // A login resets the attempt count, so the next connect counts as a first attempt and
        // stays on index 1. Only the one after it moves to 2.
        manager.LoginSuccess();

        manager.ConnectGameServer();
        Assert.Equal(1, LastPort(_game));
        manager.ConnectGameServer();
        Assert.Equal(2, LastPort(_game));
        Assert.Equal(2, StoredSettings.GetInt(AppConst.Key_CurrentIndex_GameServer, -1));
    }

    [Fact]
    public void AnIndexFromALongerListStartsAtZeroWithoutBeingStored()
    {
        var manager = Start(2, storedIndex: 5);
        // Index 5 is outside a list of two, so the first attempt falls back to 0 while the stored
        // 5 stays. Only the move to index 1 overwrites it.
        manager.ConnectGameServer();
        Assert.Equal(0, LastPort(_game));
        Assert.Equal(5, StoredSettings.GetInt(AppConst.Key_CurrentIndex_GameServer, -1));

        manager.ConnectGameServer();
        Assert.Equal(1, LastPort(_game));
        Assert.Equal(1, StoredSettings.GetInt(AppConst.Key_CurrentIndex_GameServer, -1));
    }

    [Fact]
    public void TheBroadcastListRotatesUnderItsOwnKey()
    {
        var manager = Start(2);
        // The first call uses index 0 (port 100) and the second moves to index 1 (port 101), which
        // is stored under the broadcast key.
        manager.ConnectBroadcastServer();
        manager.ConnectBroadcastServer();
        Assert.Equal([100, 101], _broadcast.Connects.Select(c => c!.Port));
        Assert.Equal(1, StoredSettings.GetInt(AppConst.Key_CurrentIndex_BroadcastServer, -1));
        manager.LoginBroadcastSuccess();
        manager.ConnectBroadcastServer();
        Assert.Equal(101, LastPort(_broadcast));
        // Rotating the broadcast list must not start a game connection.
        Assert.Empty(_game.Connects);
    }

    [Fact]
    public void AListOfOneAlwaysConnectsToIt()
    {
        // The stored 3 is out of range, and moving on in a list of one wraps back to 0 each time.
        var manager = Start(1, storedIndex: 3);
        for (var i = 0; i < 4; i++)
        {
            manager.ConnectGameServer();
        }

        Assert.All(_game.Connects, c => Assert.Equal(0, c!.Port));
    }

    [Fact]
    public void AnEmptyListLogsAndRaisesNothing()
    {
        var manager = Start(0);
        manager.ConnectGameServer();
        manager.ConnectBroadcastServer();
        // Not even the connecting events are raised, since there is no address to try.
        Assert.Empty(_net.Events);
        Assert.Contains("服务器地址列表错误", _log.Errors);
        Assert.Contains("广播服务器地址列表错误", _log.Errors);
    }

    [Fact]
    public void TheConnectEventComesOnceInTheFrameAfterTheLinkAndTheLoginRequestInTheSameFrame()
    {
        var manager = Start(1);
        // Starts at -1, so an event that never came is told apart from one that came with 0
        // packets sent.
        var sentAtConnectEvent = -1;
        ShellHarness.Events.AddEventListener(NotiConst.CSTOLUA_ConnectServerSuccess, (EventCallback0)(() => sentAtConnectEvent = _game.Sent.Count));
        manager.BeginLogin(1, "guest", "pw", "nick");
        Assert.Equal([NotiConst.CSTOLUA_ConnectingServer], _net.EventNames);

        // A frame without a link must not send anything; the login request waits for the
        // connection.
        _net.Shell.Host.Step();
        Assert.Empty(_game.Sent);
        _game.ComeUp();
        // The link alone raises nothing; the success event is left for the next frame.
        Assert.Single(_net.Events);

        _net.Shell.Host.Step();
        Assert.Equal([NotiConst.CSTOLUA_ConnectingServer, NotiConst.CSTOLUA_ConnectServerSuccess], _net.EventNames);
        // Nothing had been sent when the event was raised, so the request follows the event within
        // the same frame.
        Assert.Equal(0, sentAtConnectEvent);
        Assert.Equal(11052100, Assert.Single(_game.Sent.Select(p => new SentPacket(p))).MsgID);

        // Further frames on the same link must repeat neither the event nor the request.
        _net.Shell.Host.RunFrames(3);
        Assert.Single(_game.Sent);
        Assert.Equal(2, _net.Events.Count);
    }

    [Fact]
    public void WithoutLoginDataAConnectSendsNoLoginRequest()
    {
        var manager = Start(1);
        // Connecting directly, without BeginLogin, leaves no login data to send.
        manager.ConnectGameServer();
        _game.ComeUp();
        _net.Shell.Host.RunFrames(2);
        Assert.Contains(NotiConst.CSTOLUA_ConnectServerSuccess, _net.EventNames);
        Assert.Empty(_game.Sent);
    }

    [Fact]
    public void ASuccessfulLoginResponseGivesBothHeadsTheStateAndUserId()
    {
        var manager = Start(1);
        manager.BeginLogin(1, "guest", "pw", "nick");
        _game.ComeUp();
        _net.Shell.Host.Step();

        // The packet carries the request's id 11052100, not the 1136 that the response object
        // reports, so the handler must be found by the packet's id.
        _game.Receive(TestPackets.Hall(11052100, 11, LoginResponse(0, 424242)));
        _net.Shell.Host.Step();

        Assert.Contains(NotiConst.LOGIN_SUCCESS, _net.EventNames);
        Assert.True(manager.IsLoginSuccess);
        var head = manager.gameClient!.s_stCSHead;
        // After a login the head carries the user id and no longer the device id, so its length
        // drops to 0.
        Assert.Equal((0, 424242u), (head.MIDLength, head.Uin));
        Assert.Equal(Enumerable.Range(1, 16).Select(i => (byte)(i * 3)), head.LoginState);
        // The 16 state bytes are stored as decimal numbers joined by underscores, here 3 to 48 in
        // steps of 3.
        Assert.Equal("3_6_9_12_15_18_21_24_27_30_33_36_39_42_45_48", StoredSettings.GetString("loginstate"));
        var b = manager.broadcastClient!.s_stCSHead;
        Assert.Equal(424242u, b.Uin);
        Assert.Equal(head.LoginState, b.LoginState);
        // The broadcast head also gets non-zero check numbers, tested by range because the exact
        // values are not fixed.
        Assert.InRange(b.CheckNum_1, 1, 65534);
        Assert.NotEqual(0, b.CheckNum_2);
    }

    [Fact]
    public void AFailedLoginRaisesItsCodeAndLeavesTheHeadsAsTheyWere()
    {
        var manager = Start(1);
        manager.BeginLogin(1, "guest", "pw", "nick");
        _game.ComeUp();
        _net.Shell.Host.Step();
        var uinBefore = manager.gameClient!.s_stCSHead.Uin;

        // The failing response still contains user id 5, which must not reach either head.
        _game.Receive(TestPackets.Hall(11052100, 11, LoginResponse(-1, 5)));
        _net.Shell.Host.Step();

        var fail = _net.Events.Single(e => e.Name == NotiConst.LOGIN_FAIL);
        Assert.Equal((short)-1, fail.Args![0]);
        Assert.False(manager.IsLoginSuccess);
        Assert.Equal(uinBefore, manager.gameClient.s_stCSHead.Uin);
        // The 11-byte device id from NetFixture stays in the head, ready for another login
        // attempt.
        Assert.Equal(11, manager.gameClient.s_stCSHead.MIDLength);
        Assert.Equal(0u, manager.broadcastClient!.s_stCSHead.Uin);
    }

    [Fact]
    public void ADuplicateRegistrationKeepsTheFirstAndUnknownIdsAreLogged()
    {
        var manager = Start(1);
        var calls = new List<string>();
        manager.RegisterMessage(500, CRspOpenLoginMsgPara.CreateNew, _ => calls.Add("first"));
        manager.RegisterMessage(500, CRspOpenLoginMsgPara.CreateNew, _ => calls.Add("second"));
        // GetIMsgPara builds the message object with the registered factory; an id without a
        // registration gives null.
        manager.ExecuteMessage(500, manager.GetIMsgPara(500)!);
        // Executing an unregistered id must only log an error and not throw.
        manager.ExecuteMessage(501, CRspOpenLoginMsgPara.CreateNew());

        Assert.Equal(["first"], calls);
        Assert.Null(manager.GetIMsgPara(501));
        Assert.Contains("注册消息失败，消息已经存在 msgID500", _log.Errors);
        Assert.Contains("未注册的消息处理 消息ID ： 501", _log.Errors);
    }

    [Fact]
    public void TheBroadcastLoginSuccessEventResetsItsAttempts()
    {
        var manager = Start(2);
        manager.ConnectBroadcastServer();
        Assert.Equal(1, manager.m_CurrentConnectTimes_Broadcast);
        // Raised through the global dispatcher rather than by calling the manager, so this also
        // proves that the manager listens for it.
        ShellHarness.Events.DispatchEvent(NotiConst.LOGINBroadcast_SUCCESS);
        Assert.Equal(0, manager.m_CurrentConnectTimes_Broadcast);
    }

    /// <summary>
    /// Builds a 356-byte response with the result at 0, the user id at 2 and the login state at
    /// 336; everything else stays zero.
    /// </summary>
    private static byte[] LoginResponse(short result, int uin)
    {
        var body = new byte[356];
        DataParse.HostToNetworkOrderToInt16(body, 0, result);
        DataParse.HostToNetworkOrderToInt32(body, 2, uin);
        for (var i = 0; i < 16; i++)
        {
            body[336 + i] = (byte)((i + 1) * 3);
        }

        return body;
    }
}
