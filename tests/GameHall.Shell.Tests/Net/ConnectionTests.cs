using System.Buffers.Binary;
using System.Text;
using GameHall.Shell.Common;
using GameHall.Shell.Core;
using GameHall.Shell.Net;
using GameHall.Shell.Tests.Support;

namespace GameHall.Shell.Tests.Net;

public sealed class ConnectionTests : IDisposable
{
    /// <summary>
    /// Field initializers run in textual order, so the fixture and the log capture are in place
    /// before the connection is constructed.
    /// </summary>
    private readonly NetFixture _net = new();
    private readonly LogCapture _log = new();
    private readonly FakeTransport _transport = new();
    private readonly GMClientConnection _game = new(GMClientType.Game);

    public ConnectionTests() => _game.AttachTransport(_transport);

    public void Dispose()
    {
        _log.Dispose();
        _net.Dispose();
    }

    /// <summary>
    /// Parses the newest packet again on every read and throws when nothing was sent. Tests that
    /// send twice must therefore read it after the send they mean to check.
    /// </summary>
    private SentPacket LastSent => new(_transport.Sent[^1]);

    [Fact]
    public void AHallMessageOfTenBytesIs101BytesAndCarriesTheCheckCodeOfItsCheckNumbers()
    {
        // The check numbers are set by hand so that the expected check code can be computed from
        // known inputs.
        _game.s_stCSHead.CheckNum_1 = 1234;
        _game.s_stCSHead.CheckNum_2 = 54321;
        // The buffer holds 16 bytes but the length argument is 10, so only the first 10 may go
        // out. The total is 73 + 18 bytes of heads plus 10 of body, 101, which the first two bytes
        // carry big-endian as 00 65.
        _game.SendData(Enumerable.Repeat((byte)5, 16).ToArray(), 10, 2001, 10, 0);

        var p = LastSent;
        Assert.Equal(101, p.Bytes.Length);
        Assert.Equal(new byte[] { 0x00, 0x65 }, p.Bytes[..2]);
        Assert.Equal(2001, p.MsgID);
        Assert.Equal(10, p.DstFE);
        // The check code field is the service code of the two numbers followed by one zero byte.
        Assert.Equal([.. ServerUtil.GetServiceCode(1234, 54321), 0], p.CheckCode);
        Assert.Equal(Enumerable.Repeat((byte)5, 10), p.AfterHeads);
    }

    [Fact]
    public void ReceivedCheckNumbersGoOutWithTheNextPacket()
    {
        // A packet before the reply, so a code kept from it would go out stale.
        _game.SendData([9], 1, 3002, 10, 0);
        Assert.Equal([.. ServerUtil.GetServiceCode(LastSent.CheckNum1, LastSent.CheckNum2), 0], LastSent.CheckCode);
        _transport.Receive(TestPackets.Hall(3001, 10, [1, 2], checkNum1: 777, checkNum2: 888));
        _game.OnUpdate();
        _game.SendData([9], 1, 3002, 10, 0);

        Assert.Equal(777, LastSent.CheckNum1);
        Assert.Equal(888, LastSent.CheckNum2);
        Assert.Equal([.. ServerUtil.GetServiceCode(777, 888), 0], LastSent.CheckCode);
    }

    [Fact]
    public void AnEmptyHallBodyIsRefusedWithBothLogLines()
    {
        // Two different refusals: a real buffer with length zero, then a null buffer with a
        // positive length. Neither may reach the transport, and the log lines are checked for both
        // together.
        _game.SendData(new byte[4], 0, 2001, 10, 0);
        _game.SendData(null, 4, 2001, 10, 0);

        Assert.Empty(_transport.Sent);
        Assert.Contains("发送消息错误", _log.Errors);
        Assert.Contains("msg encode :szBuff 或者 iStartLength 异常", _log.Errors);
        Assert.Contains("发送消息为空", _log.Errors);
    }

    [Fact]
    public void AGameMessageCarriesTheGameHeadAndItsDestinationInItsId()
    {
        // The message id is built from the destination: 25 * 100 + 10 = 2510. An empty body is
        // allowed here, unlike in SendData, because the 24-byte game head is still sent.
        _game.SendGameData([], 0, 7, 8, 25, 3, 4);
        var p = LastSent;
        Assert.Equal(73 + 18 + 24, p.Bytes.Length);
        Assert.Equal(2510, p.MsgID);
        Assert.Equal(0, p.MsgType);
        Assert.Equal((25, 3, 4), (p.DstFE, p.SrcID, p.DstID));
        var game = p.AfterHeads;
        // The size field of the game head counts the head itself, so it is 24 for an empty body
        // and 27 for three bytes.
        Assert.Equal(24u, BinaryPrimitives.ReadUInt32BigEndian(game));
        Assert.Equal(7u, BinaryPrimitives.ReadUInt32BigEndian(game.AsSpan(4)));
        Assert.Equal(8u, BinaryPrimitives.ReadUInt32BigEndian(game.AsSpan(8)));

        // Destination 0xFFFF behaves as a signed 16-bit value, -1, in the id calculation: -1 * 100
        // + 10 = -90.
        _game.SendGameData([1, 2, 3], 3, 7, 8, 0xFFFF, 0, 0);
        Assert.Equal(-90, LastSent.MsgID);
        Assert.Equal(27u, BinaryPrimitives.ReadUInt32BigEndian(LastSent.AfterHeads));
    }

    [Fact]
    public void PlatformGameDataSetsTheSourceAndTheRoomAndDesk()
    {
        // Here the caller supplies the message id, which is sent unchanged, and 23 ends up as both
        // source and destination front end.
        _game.SendPlatformGameData([1], 1, 2305, 23, 2, 11, 12);
        var p = LastSent;
        Assert.Equal((2305, 2, 23, 23, 11, 12), (p.MsgID, p.MsgType, p.SrcFE, p.DstFE, p.SrcID, p.DstID));
    }

    [Fact]
    public void AGameMessageFromAKnownGameRaisesTheReceiveEventThenTheGameData()
    {
        // Game 23 has to be registered before OnUpdate, since decoding consults this table.
        _net.Config.AddCSGameID(23, 1023);
        _transport.Receive(TestPackets.Game(2310, 23, 5, 6, [0xAB, 0xCD]));
        _game.OnUpdate();

        // The order matters: the general receive event comes first, and the decoded data is
        // therefore at index 1.
        Assert.Equal([NotiConst.ReceiveServerMessage, NotiConst.GameNetDispatchData], _net.EventNames);
        var args = _net.Events[1].Args!;
        var head = Assert.IsType<NetMessageHead>(args[0]);
        Assert.Equal((26u, 5u, 6u), (head.dwMessageSize, head.dwMainID, head.dwAssistantID));
        Assert.Equal(new byte[] { 0xAB, 0xCD }, args[1]);
        // The third argument is the first body byte, boxed as a byte. Listeners that unbox it
        // depend on that exact type, so type and value are both asserted.
        Assert.IsType<byte>(args[2]);
        Assert.Equal((byte)0xAB, args[2]);
    }

    [Fact]
    public void AnEmptyGameBodyGivesZeroAsItsFirstByteAndAShortGameHeadIsDropped()
    {
        _net.Config.AddCSGameID(23, 1023);
        _transport.Receive(TestPackets.Game(2310, 23, 5, 6, []));
        // This packet has a valid outer head and the id of a game message, but its 10 bytes cannot
        // hold the 24-byte game head. Single below then proves that only the first packet produced
        // game data.
        _transport.Receive(TestPackets.Hall(2310, 23, new byte[10]));
        _game.OnUpdate();

        // The expected value is an int zero, whereas a body with content yields a byte.
        Assert.Equal(0, _net.Events.Single(e => e.Name == NotiConst.GameNetDispatchData).Args![2]);
        Assert.Contains("msg gamedecode :gamemsg 解码失败 数据长度不对", _log.Errors);
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 2301)]
    public void AHallMessageOfAKnownGameArrivesUnderItsShortId(bool known, int expectedID)
    {
        if (known)
        {
            _net.Config.AddCSGameID(23, 1023);
        }

        _transport.Receive(TestPackets.Hall(2301, 10, [1, 2, 3]));
        _game.OnUpdate();

        Assert.Equal([NotiConst.ReceiveServerMessage, NotiConst.HallNetDispatchData], _net.EventNames);
        Assert.Equal(expectedID, _net.Events[1].Args![0]);
        Assert.Equal(new byte[] { 1, 2, 3 }, _net.Events[1].Args![1]);
    }

    [Fact]
    public void AnOversizedIdentifierIsReportedAndRaisesNothing()
    {
        // The body of 100 bytes makes the packet 191 bytes long, more than the 65 identifier bytes
        // claimed below need. The refusal thus comes from the identifier limit and not from a lack
        // of data.
        var packet = TestPackets.Hall(2001, 10, new byte[100]);
        packet[33] = 65;
        _transport.Receive(packet);
        _game.OnUpdate();

        Assert.Empty(_net.Events);
        Assert.Contains("msg decode :ccshead 解码失败", _log.Errors);
    }

    [Fact]
    public void APacketShorterThanItsHeadsIsLoggedAndDropped()
    {
        // Cut to 80 bytes, the packet is shorter than the 91 bytes of its heads. The length field
        // has to be rewritten to match, or the framing would keep waiting for the 92 bytes first
        // announced and the decoder would never see it.
        var packet = TestPackets.Hall(2001, 10, [1])[..80];
        BinaryPrimitives.WriteUInt16BigEndian(packet, 80);
        _transport.Receive(packet);
        _game.OnUpdate();

        Assert.Empty(_net.Events);
        Assert.Contains(_log.Errors, l => l.StartsWith("数据解析错误   msgID:", StringComparison.Ordinal));
    }

    [Fact]
    public void EveryWaitingPacketIsHandledInOneFrameInArrivalOrder()
    {
        for (var i = 0; i < 5; i++)
        {
            _transport.Receive(TestPackets.Hall(4000 + i, 10, [(byte)i]));
        }

        _game.OnUpdate();
        Assert.Equal([4000, 4001, 4002, 4003, 4004], _net.Events.Where(e => e.Name == NotiConst.HallNetDispatchData).Select(e => (int)e.Args![0]));
        // A single OnUpdate must drain the queue; leaving packets for later frames would fail
        // here.
        Assert.Equal(0, _game.QueuedCount);
    }

    [Fact]
    public void PacketsLeftWhenTheLinkGoesDownAreDroppedAtTheNextFrameAndByADisconnect()
    {
        _transport.Connected = false;
        _transport.Receive(TestPackets.Hall(4000, 10, [1]));
        Assert.Equal(1, _game.QueuedCount);
        _game.OnUpdate();
        Assert.Empty(_net.Events);
        Assert.Equal((0, 0L), (_game.QueuedCount, _game.QueuedBytes));

        _transport.Receive(TestPackets.Hall(4001, 10, [1]));
        _game.DisConnent();
        _transport.Connected = true;
        _game.OnUpdate();
        Assert.Empty(_net.Events);
    }

    [Fact]
    public void AListenerThatFailsDoesNotStopTheNextPacket()
    {
        var calls = 0;
        ShellHarness.Events.AddEventListener(NotiConst.HallNetDispatchData, (EventCallback0)(() =>
        {
            // Only the first call throws. A count of two proves that the second packet was
            // dispatched after the failure, in the same OnUpdate.
            if (calls++ == 0)
            {
                throw new InvalidOperationException("script error");
            }
        }));
        _transport.Receive(TestPackets.Hall(4000, 10, [1]));
        _transport.Receive(TestPackets.Hall(4001, 10, [1]));
        _game.OnUpdate();

        Assert.Equal(2, calls);
        Assert.Contains(_log.Errors, l => l.Contains("script error", StringComparison.Ordinal));
    }

    [Fact]
    public void ALoginResponseOnTheBroadcastLinkReachesTheScriptsButNoHandler()
    {
        var registered = 0;
        var manager = AppFacade.Instance.AddManager<ServerManager>(ManagerName.ServerManager);
        // The handler is registered under the very id that is received below, so a counter left at
        // zero means the broadcast link bypasses it, not that no handler matched.
        manager.mMessageHandleDic[11052100] = new RegMessage(11052100, CRspOpenLoginMsgPara.CreateNew, _ => registered++);
        var broadcast = new GMClientConnection(GMClientType.Broadcast, manager);
        var transport = new FakeTransport();
        broadcast.AttachTransport(transport);

        transport.Receive(TestPackets.Hall(11052100, 11, new byte[356]));
        broadcast.OnUpdate();

        Assert.Equal([NotiConst.ReceiveBroadcastServerMessage, NotiConst.HallNetDispatchData], _net.EventNames);
        Assert.Equal(0, registered);
    }

    [Theory]
    [InlineData(E_ACCOUNT_TYPE.E_ACCOUNT_TYPE_AUTO, "0", 0, 1, E_ACCOUNT_TYPE.E_ACCOUNT_TYPE_AUTO_WITH_BIND_ID)]
    [InlineData(E_ACCOUNT_TYPE.E_ACCOUNT_TYPE_AUTO, "0", 0, 5, E_ACCOUNT_TYPE.E_ACCOUNT_TYPE_AUTO_WITH_BIND_ID_NOT_FOLLOW_AGENT)]
    [InlineData(E_ACCOUNT_TYPE.E_ACCOUNT_TYPE_AUTO, "0", 7, 1, E_ACCOUNT_TYPE.E_ACCOUNT_TYPE_AUTO_WITH_INVITE_CODE)]
    [InlineData(E_ACCOUNT_TYPE.E_ACCOUNT_TYPE_AUTO, "3", 7, 1, E_ACCOUNT_TYPE.E_ACCOUNT_TYPE_API_AUTO_WITH_PROMOTER_ID)]
    [InlineData(E_ACCOUNT_TYPE.E_ACCOUNT_TYPE_THIRD_WEIXIN, "0", 0, 9, E_ACCOUNT_TYPE.E_ACCOUNT_TYPE_THIRD_WEIXIN_WITH_BIND_ID_NOT_FOLLOW_AGENT)]
    [InlineData(E_ACCOUNT_TYPE.E_ACCOUNT_TYPE_THIRD_WEIXIN, "1", 0, 1, E_ACCOUNT_TYPE.E_ACCOUNT_TYPE_API_THIRD_WEIXIN_WITH_PROMOTER_ID)]
    [InlineData(E_ACCOUNT_TYPE.E_ACCOUNT_TYPE_NORMAL, "0", 0, 5, E_ACCOUNT_TYPE.E_ACCOUNT_TYPE_NORMAL)]
    [InlineData(E_ACCOUNT_TYPE.E_ACCOUNT_TYPE_NORMAL, "0", -2, 5, E_ACCOUNT_TYPE.E_ACCOUNT_TYPE_NORMAL_WITH_INVITE_CODE)]
    [InlineData(E_ACCOUNT_TYPE.E_ACCOUNT_TYPE_GM, "1", 7, 1, E_ACCOUNT_TYPE.E_ACCOUNT_TYPE_GM)]
    public void TheAccountTypeSentFollowsTheIndependentCodeReferralAndAgent(E_ACCOUNT_TYPE requested, string indep, int referral, int agent, E_ACCOUNT_TYPE sent)
    {
        _net.Config.AndroidIndependentCode = indep;
        _net.Config.AgentID_General = agent;
        _game.LoginMsg("guest", "pw", requested, "nick", referral);

        var body = LastSent.AfterHeads;
        Assert.Equal((int)sent, BinaryPrimitives.ReadInt32BigEndian(body.AsSpan(196)));
        // A referral below 1 is written as 0, so -2 still selects the invite code type but is not
        // itself sent.
        Assert.Equal(referral >= 1 ? referral : 0, BinaryPrimitives.ReadInt32BigEndian(body.AsSpan(200)));
    }

    [Theory]
    [InlineData("", "在家排行老六")]
    [InlineData("abcdef", "abcdef")]
    [InlineData("abcdefg", "abcdef")]
    [InlineData("一二三四五六七八", "一二三四五六")]
    public void TheNickNameSentIsTheDefaultOrAtMostSixCharacters(string given, string sent)
    {
        _game.LoginMsg("guest", "pw", E_ACCOUNT_TYPE.E_ACCOUNT_TYPE_AUTO, given, 0);
        Assert.Equal(sent, DataParse.BytesToString(LastSent.AfterHeads, 64, 64));
    }

    [Fact]
    public void TheLoginRequestCarriesTheDynamicPasswordCheckCodeDeviceAndConfiguration()
    {
        _net.Config.AreaID = 4;
        _net.Config.ChannelID = 6;
        _net.Config.PackCode = "pack-9";
        // These stored values stand in for missing arguments: LoginMsg gets referral 0 below, yet
        // 88 is sent, and 33 goes out as the agent id.
        Engine.Storage.StoredSettings.SetString(AppConst.Key_Agentid_ShareLink, "33");
        Engine.Storage.StoredSettings.SetString(AppConst.Key_RefererID_ShareLink, "88");
        Engine.Storage.StoredSettings.SetString("loginstate", "5_6_7");
        _game.LoginMsg("player1", "secret-pw", E_ACCOUNT_TYPE.E_ACCOUNT_TYPE_NORMAL, "Bob", 0);

        var p = LastSent;
        var body = p.AfterHeads;
        // The timestamp is read back from the packet because the password hash and the check code
        // both depend on it; using the current time instead could differ by a second.
        var t = BinaryPrimitives.ReadInt32BigEndian(body.AsSpan(160));
        Assert.InRange(t, GMUtil.GetCurrentTimeStamp() - 5, GMUtil.GetCurrentTimeStamp());
        Assert.Equal(11052100, p.MsgID);
        Assert.Equal(11, p.DstFE);
        // The 11 is the length of the identifier "device-0001", which sits between the fixed
        // heads. The body of 562 bytes ends with the 32-byte pack code at offset 530.
        Assert.Equal(73 + 11 + 18 + 562, p.Bytes.Length);
        Assert.Equal("device-0001", p.Mid);
        // The stored text "5_6_7" is split at the underscores into one byte per number, and the
        // rest is zero.
        Assert.Equal(new byte[] { 5, 6, 7, 0 }, p.LoginState[..4]);
        Assert.InRange(p.CheckNum1, 1, 65534);
        Assert.Equal([.. ServerUtil.GetServiceCode(p.CheckNum1, p.CheckNum2), 0], p.CheckCode);
        Assert.Equal("player1", DataParse.BytesToString(body, 0, 64));
        Assert.Equal(GMUtil.GetMd5SDyLoginPasswd("secret-pw", t, TestDeployment.LoginSalt), Encoding.ASCII.GetString(body, 128, 32));
        Assert.Equal(GMUtil.GetCheckCode("player1", t, TestDeployment.LoginCheckSecret), body.AsSpan(164, 32).ToArray());
        Assert.Equal(88, BinaryPrimitives.ReadInt32BigEndian(body.AsSpan(200)));
        Assert.Equal((4, 33, 6), (BinaryPrimitives.ReadUInt16BigEndian(body.AsSpan(204)), BinaryPrimitives.ReadUInt16BigEndian(body.AsSpan(206)), BinaryPrimitives.ReadUInt16BigEndian(body.AsSpan(208))));
        Assert.Equal("Android", DataParse.BytesToString(body, 210, 64));
        Assert.Equal("0", DataParse.BytesToString(body, 274, 64));
        Assert.Equal("TestPhone", DataParse.BytesToString(body, 338, 64));
        Assert.Equal("pack-9", DataParse.BytesToString(body, 530, 32));
    }
}
