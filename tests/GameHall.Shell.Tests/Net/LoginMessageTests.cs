/*
 * Checks the byte layout of the open-login request and response, and the numeric values of the
 * result codes. The request is only encoded and the response only decoded; both operations take a
 * start offset and return the offset just past the message, or -1 when they refuse. The main
 * layout tests start at offsets 5 and 2, so a field position counted from the start of the array
 * instead of the message would show up. Text travels in fixed-size UTF-8 fields filled up with
 * zeros.
 */
using System.Buffers.Binary;
using System.Text;
using GameHall.Shell.Net;

namespace GameHall.Shell.Tests.Net;

public sealed class LoginMessageTests
{
    [Fact]
    public void TheRequestIsAlways562BytesWithEachFieldAtItsOffset()
    {
        var request = CReqOpenLoginMsgPara.CreateNew();
        request.m_szLoginName = CReqOpenLoginMsgPara.ToField("abc", 64);
        request.m_unCheckTime = 0x01020304;
        request.m_unType = 201;
        request.m_unTime = -7;
        request.m_unAreaID = 0xA0A0;
        request.m_unAgentID = 3;
        request.m_usChannelID = 0xFFFF;
        request.m_szPackCode = CReqOpenLoginMsgPara.ToField("PK", 32);
        // The buffer starts as 0xEE rather than zero, so zeros found after a short text must have
        // been written by Encode, and a write past the message would be visible.
        var buffer = Enumerable.Repeat((byte)0xEE, 600).ToArray();

        Assert.Equal(562 + 5, request.Encode(buffer, 5));
        var b = buffer.AsSpan(5);
        Assert.Equal("abc"u8.ToArray(), b[..3].ToArray());
        Assert.All(b[3..64].ToArray(), x => Assert.Equal(0, x));
        Assert.Equal(0x01020304, BinaryPrimitives.ReadInt32BigEndian(b[160..]));
        Assert.Equal(201, BinaryPrimitives.ReadInt32BigEndian(b[196..]));
        Assert.Equal(-7, BinaryPrimitives.ReadInt32BigEndian(b[200..]));
        Assert.Equal(0xA0A0, BinaryPrimitives.ReadUInt16BigEndian(b[204..]));
        Assert.Equal(3, BinaryPrimitives.ReadUInt16BigEndian(b[206..]));
        Assert.Equal(0xFFFF, BinaryPrimitives.ReadUInt16BigEndian(b[208..]));
        // The pack code takes bytes 530 to 561, the last 32 of the 562. Buffer index 567 (5 + 562)
        // is the first byte after the message and must keep its fill.
        Assert.Equal((byte)'P', b[530]);
        Assert.Equal(0, b[561]);
        Assert.Equal(0xEE, buffer[567]);
        // Starting at 39 would need 39 + 562 = 601 bytes, one more than the buffer holds. Decode
        // is refused because the request is a send-only message.
        Assert.Equal(-1, request.Encode(buffer, 39));
        Assert.Equal(-1, request.Decode(buffer, 0));
    }

    [Fact]
    public void ALongTextIsCutAtAWholeCharacter()
    {
        // The character takes 3 bytes in UTF-8, so 21 of them use 63 of the 64 bytes. A 22nd would
        // be split, so the last byte stays zero.
        var field = CReqOpenLoginMsgPara.ToField(new string('中', 30), 64);
        Assert.Equal(64, field.Length);
        Assert.Equal(new string('中', 21), Encoding.UTF8.GetString(field).TrimEnd('\0'));
    }

    [Fact]
    public void TheResponseDecodesEveryPackedField()
    {
        // Two leading bytes shift the message, so a correct decode ends at 2 + 356 = 358.
        var body = new byte[2 + 356];
        var r = body.AsSpan(2);
        BinaryPrimitives.WriteInt16BigEndian(r, -108);
        BinaryPrimitives.WriteInt32BigEndian(r[2..], 123456);
        r[6] = 1;
        r[7] = 9;
        "hello"u8.CopyTo(r[136..]);
        // This value needs more than 32 bits, so a field read as a 32-bit integer would fail the
        // test.
        BinaryPrimitives.WriteInt64BigEndian(r[204..], 5_000_000_000);
        BinaryPrimitives.WriteInt64BigEndian(r[220..], -3);
        // The odd offset 297 shows that fields are packed without alignment, and 0xABCD must come
        // back unsigned.
        BinaryPrimitives.WriteUInt16BigEndian(r[297..], 0xABCD);
        r[303] = 4;
        BinaryPrimitives.WriteUInt16BigEndian(r[316..], 12);
        r[335] = 1;
        for (var i = 0; i < 16; i++)
        {
            r[336 + i] = (byte)(i + 1);
        }

        BinaryPrimitives.WriteInt32BigEndian(r[352..], 42);

        var response = CRspOpenLoginMsgPara.CreateNew();
        Assert.Equal(358, response.Decode(body, 2));
        Assert.Equal(-108, response.m_sResultID);
        Assert.Equal(123456, response.m_unUin);
        Assert.Equal(9, response.m_ucImageNo);
        Assert.Equal("hello", Encoding.UTF8.GetString(response.m_szNickName).TrimEnd('\0'));
        Assert.Equal(5_000_000_000, response.m_unWalletMoney);
        Assert.Equal(-3, response.m_unYuanbao);
        Assert.Equal(0xABCD, response.m_usGameID);
        Assert.Equal(4, response.m_usDeskStation);
        Assert.Equal(12, response.m_usAgentID);
        Assert.Equal(1, response.m_ucRechargeFlag);
        Assert.Equal(Enumerable.Range(1, 16).Select(i => (byte)i), response.m_szLoginState);
        Assert.Equal(42, response.m_unReserveLength);
    }

    [Fact]
    public void AResponseCutShortIsRefusedBeforeAnythingIsRead()
    {
        // One byte short of the 356 needed. The first two bytes would decode to -1, so a result
        // still at 0 proves that the length is checked before any field is stored.
        var body = new byte[355];
        body[0] = 0xFF;
        body[1] = 0xFF;
        var response = CRspOpenLoginMsgPara.CreateNew();
        Assert.Equal(-1, response.Decode(body, 0));
        Assert.Equal(0, response.m_sResultID);

        // Adding the missing byte makes the same data acceptable, and 0xFF 0xFF now reads as the
        // password error, -1.
        Assert.Equal(356, response.Decode([.. body, 0], 0));
        Assert.Equal((short)E_ERROR_MSG.E_ERROR_PASSWORD, response.m_sResultID);
        Assert.Equal(-1, response.Decode(body, -1));
        Assert.Equal(-1, response.Encode(new byte[400], 0));
    }

    [Fact]
    public void TheMessageObjectsIgnoreIdAndDestinationChanges()
    {
        // The ids and front-end numbers are fixed per message type, so the setters must leave the
        // getters unchanged.
        var request = CReqOpenLoginMsgPara.CreateNew();
        var response = CRspOpenLoginMsgPara.CreateNew();
        request.SetMsgID(5);
        request.SetDstFE(9);
        response.SetMsgID(5);
        Assert.Equal(11052100, request.GetMsgID());
        Assert.Equal(11, request.GetDstFE());
        Assert.Equal(0, request.GetMsgType());
        Assert.Equal(562, request.GetLength());
        Assert.Equal(1136, response.GetMsgID());
        Assert.Equal(1, response.GetMsgType());
        Assert.Equal(356, response.GetLength());
    }

    [Fact]
    public void TheResultCodesHaveTheirGroupedValues()
    {
        // GetValues returns one entry per name, so an equal distinct count proves that no two
        // names share a number.
        var values = Enum.GetValues<E_ERROR_MSG>();
        Assert.Equal(147, values.Length);
        Assert.Equal(147, values.Distinct().Count());
        Assert.Equal(-70, (short)E_ERROR_MSG.E_ERROR_EMAIL_HAS_BEEN_DELETED);
        Assert.Equal(-74, (short)E_ERROR_MSG.E_ERROR_SEARCHED_USER_BY_NICK_NOT_EXIST);
        Assert.Equal(-97, (short)E_ERROR_MSG.E_ERROR_SET_ACCOUNT_INFO_ACCOUNTID_EXISTS);
        Assert.Equal(-137, (short)E_ERROR_MSG.E_ERROR_GET_CARD_NOT_EXIST);
        Assert.Equal(-190, (short)E_ERROR_MSG.E_ERROR_CODE_REGISTER_CONFIG_EXCEEDS_MAC_TIME);
        // The numbering has gaps, and -98 is one of them.
        Assert.False(Enum.IsDefined((E_ERROR_MSG)(-98)));
    }
}
