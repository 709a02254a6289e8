/*
 * Fixes the byte layout and the edge behaviour of the three packet heads: CCSHead, CMsgHead and
 * NetMessageHead. Encode and Decode take a start offset and return the offset after the head, so
 * heads can be chained in one buffer, or -1 when the head does not fit. The remaining tests cover
 * state kept outside the wire format: the close flag and the login state, which is stored as text
 * in StoredSettings. NetFixture supplies the configuration from which a client-server head takes
 * its area and agent numbers.
 */
using System.Buffers.Binary;
using GameHall.Engine.Storage;
using GameHall.Shell.Net;

namespace GameHall.Shell.Tests.Net;

public sealed class HeadTests : IDisposable
{
    private readonly NetFixture _net = new();

    public void Dispose() => _net.Dispose();

    [Fact]
    public void TheClientServerHeadLaysOutEveryFieldAtItsOffset()
    {
        // Set before the head is created and initialised, so that both numbers reach it; they are
        // expected at offsets 8 and 10.
        _net.Config.AreaID = 7;
        _net.Config.AgentID_General = 513;
        var head = CCSHead.CreateNew();
        head.Init();
        head.TotalLength = 300;
        head.Uin = 0xA1B2C3D4;
        head.LoginState[0] = 0x11;
        head.LoginState[15] = 0x22;
        head.InitUniqueIdentifier(new string('m', 36));
        head.CheckNum_1 = -5;
        head.CheckNum_2 = 0xBEEF;
        head.SetCheckCode(Enumerable.Repeat((byte)'C', 32).ToArray());

        var buffer = new byte[200];
        // 73 fixed bytes plus the 36 of the identifier. Encoding at 3 must end at 112, which shows
        // that offsets are counted from the start position.
        Assert.Equal(109, head.GetLength());
        Assert.Equal(3 + 109, head.Encode(buffer, 3));
        var p = buffer.AsSpan(3);
        Assert.Equal(300, BinaryPrimitives.ReadInt16BigEndian(p));
        Assert.Equal(0xFEBAABEF, BinaryPrimitives.ReadUInt32BigEndian(p[4..]));
        Assert.Equal(7, BinaryPrimitives.ReadUInt16BigEndian(p[8..]));
        Assert.Equal(513, BinaryPrimitives.ReadUInt16BigEndian(p[10..]));
        Assert.Equal(0xA1B2C3D4, BinaryPrimitives.ReadUInt32BigEndian(p[12..]));
        // The sixteen login state bytes fill offsets 17 to 32, directly before the identifier
        // length at 33.
        Assert.Equal(0x11, p[17]);
        Assert.Equal(0x22, p[32]);
        Assert.Equal(36, p[33]);
        Assert.Equal((byte)'m', p[34 + 35]);
        // Everything after the identifier moves with its length: 34 + 36 = 70.
        Assert.Equal(-5, BinaryPrimitives.ReadInt32BigEndian(p[70..]));
        Assert.Equal(0xBEEF, BinaryPrimitives.ReadUInt16BigEndian(p[74..]));
        Assert.Equal((byte)'C', p[76 + 31]);
        // The check code field is 33 bytes long, so 32 characters leave a closing zero.
        Assert.Equal(0, p[76 + 32]);
    }

    [Fact]
    public void DecodingKeepsOnlyTheCheckNumbersAndTheIdentifierBytes()
    {
        var mid = "abc"u8.ToArray();
        var packet = TestPackets.Hall(5, 1, [9], checkNum1: 40000, checkNum2: 65000, mid: mid);
        var head = CCSHead.CreateNew();
        head.Uin = 77;

        // 73 fixed bytes plus 3 for the identifier.
        Assert.Equal(76, head.Decode(packet, 0));
        Assert.Equal(40000, head.CheckNum_1);
        Assert.Equal(65000, head.CheckNum_2);
        Assert.Equal(mid, head.MID.Take(3).ToArray());
        // Decoding fills MID but not MIDLength, and Uin keeps the value set before. After a
        // decode, MIDLength does not tell how many identifier bytes arrived.
        Assert.Equal(0, head.MIDLength);
        Assert.Equal(77u, head.Uin);
    }

    /// <summary>
    /// The first case breaks the limit of 64 although the packet is long enough. The second needs
    /// 83 bytes and has 80. The third ends just before the length byte at index 33.
    /// </summary>
    [Theory]
    [InlineData(65, 200)]
    [InlineData(10, 80)]
    [InlineData(0, 33)]
    public void DecodingRefusesAnOversizedIdentifierOrAHeadCutShort(int midLength, int packetLength)
    {
        var packet = new byte[packetLength];
        if (packetLength > 33)
        {
            packet[33] = (byte)midLength;
        }

        Assert.Equal(-1, CCSHead.CreateNew().Decode(packet, 0));
    }

    /// <summary>
    /// In 100 bytes the last valid starts are 27, 82 and 76 for heads of 73, 18 and 24 bytes, so
    /// 28, 83 and 77 are the first to be refused.
    /// </summary>
    [Theory]
    [InlineData(0, -1)]
    [InlineData(0, 100)]
    [InlineData(0, 28)]
    [InlineData(1, -1)]
    [InlineData(1, 83)]
    [InlineData(2, 77)]
    [InlineData(2, 100)]
    public void EncodersRefuseAStartWhereTheHeadDoesNotFit(int kind, int start)
    {
        var buffer = new byte[100];
        var result = kind switch
        {
            0 => CCSHead.CreateNew().Encode(buffer, start),
            1 => CMsgHead.CreateNew().Encode(buffer, start),
            _ => new NetMessageHead().Encode(buffer, start),
        };
        Assert.Equal(-1, result);
        // A refused encode leaves no partial head behind, so the room must be checked before the
        // first write.
        Assert.All(buffer, b => Assert.Equal(0, b));
        Assert.Equal(-1, CCSHead.CreateNew().Encode(null, 0));
        Assert.Equal(-1, CMsgHead.CreateNew().Decode(null, 0));
    }

    [Fact]
    public void MessageAndGameHeadsRoundTrip()
    {
        var head = new CMsgHead { MsgID = -2310, MsgType = 5, MsgSeq = 99, SrcFE = 23, DstFE = 1, SrcID = 4, DstID = 65535 };
        var buffer = new byte[18 + 24];
        Assert.Equal(18, head.Encode(buffer, 0));
        var game = new NetMessageHead { dwMessageSize = 30, dwMainID = uint.MaxValue, dwAssistantID = 2, dwHandleCode = 3, dwClientIP = 4, dwCheck = 5 };
        // The game head starts where the message head ended, as in a game packet: 18 + 24 = 42.
        Assert.Equal(42, game.Encode(buffer, 18));

        var readHead = CMsgHead.CreateNew();
        Assert.Equal(18, readHead.Decode(buffer, 0));
        Assert.Equivalent(head, readHead);
        var readGame = new NetMessageHead();
        Assert.Equal(42, readGame.Decode(buffer, 18));
        Assert.Equivalent(game, readGame);
        // From offset 19 only 23 of the 24 bytes remain.
        Assert.Equal(-1, readGame.Decode(buffer, 19));
    }

    [Fact]
    public void TheCloseFlagHoldsUntilTheNextInit()
    {
        var head = CCSHead.CreateNew();
        head.Init();
        // The flag is carried by MsgTime itself, so calling Init after SetCloseFlag wipes it out.
        head.SetCloseFlag();
        Assert.Equal(0x42E576F7, head.MsgTime);
        head.Init();
        // The literal exceeds int.MaxValue, so the constant cast compiles only as unchecked. The
        // layout test reads the same bits as unsigned at offset 4.
        Assert.Equal(unchecked((int)0xFEBAABEF), head.MsgTime);
    }

    [Fact]
    public void AnIdentifierLongerThanItsFieldIsCut()
    {
        var head = CCSHead.CreateNew();
        head.InitUniqueIdentifier(new string('z', 100));
        // The cut also bounds the encoded size: 73 + 64 = 137.
        Assert.Equal(64, head.MIDLength);
        Assert.Equal(137, head.Encode(new byte[200], 0));
    }

    /// <summary>
    /// Parts that are no byte value, such as "x" or "300", become 0 but keep their place, so the 7
    /// stays at index 5. Parts after the sixteenth are dropped, and missing ones are zero.
    /// </summary>
    [Theory]
    [InlineData("1_2_3", new byte[] { 1, 2, 3 })]
    [InlineData("", new byte[0])]
    [InlineData("0_12_255_x_300_7", new byte[] { 0, 12, 255, 0, 0, 7 })]
    [InlineData("1_1_1_1_1_1_1_1_1_1_1_1_1_1_1_1_9_9", new byte[] { 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1 })]
    public void TheStoredLoginStateFillsSixteenBytes(string stored, byte[] expectedPrefix)
    {
        StoredSettings.SetString("loginstate", stored);
        var state = CCSHead.CreateNew().GetLoginState();
        Assert.Equal(16, state.Length);
        Assert.Equal(expectedPrefix, state.Take(expectedPrefix.Length).ToArray());
        Assert.All(state.Skip(expectedPrefix.Length), b => Assert.Equal(0, b));
    }

    [Fact]
    public void ASavedLoginStateComesBack()
    {
        // The values run from 240 to 255, the top of the byte range, so the cast does not wrap and
        // three-digit numbers are covered.
        var state = Enumerable.Range(240, 16).Select(i => (byte)i).ToArray();
        var head = CCSHead.CreateNew();
        head.SaveLoginState(state);
        Assert.Equal("240_241_242_243_244_245_246_247_248_249_250_251_252_253_254_255", StoredSettings.GetString("loginstate"));
        // Reads the stored text back into LoginState, so the state must have been saved before.
        head.SetSZLoginState();
        Assert.Equal(state, head.LoginState);
    }
}
