using GameHall.Shell.Common;
using GameHall.Shell.Core;

namespace GameHall.Shell.Net;

public sealed partial class GMClientConnection
{
    public void SendData(byte[]? SendBuf, int iSendLength, int msgID, ushort m_bDstFE, ushort msgType)
    {
        // The body is checked before the head is touched, so a refused call leaves m_stHead as it
        // was.
        if (TakeBody(SendBuf, iSendLength) is not { } body)
        {
            return;
        }

        m_stHead.MsgType = msgType;
        m_stHead.MsgID = msgID;
        m_stHead.DstFE = m_bDstFE;
        SendHall(body);
    }

    public void SendPlatformGameData(byte[]? SendBuf, int iSendLength, int msgID, ushort m_bDstFE, ushort msgType, ushort roomID, ushort deskID)
    {
        if (TakeBody(SendBuf, iSendLength) is not { } body)
        {
            return;
        }

        // Source and destination both carry m_bDstFE on this route.
        m_stHead.SrcFE = m_bDstFE;
        m_stHead.SetSrcDstID(roomID, deskID);
        m_stHead.MsgType = msgType;
        m_stHead.MsgID = msgID;
        m_stHead.DstFE = m_bDstFE;
        SendHall(body);
    }

    /// <summary>A game message: the game head with the two command IDs, then the body (which may be empty).</summary>
    public void SendGameData(byte[]? SendBuf, int iSendLength, uint mainId, uint assistantID, ushort m_bDstFE, ushort roomID, ushort deskID)
    {
        if (SendBuf is null)
        {
            Debuger.LogError("发送消息为空");
            return;
        }

        if (iSendLength < 0 || iSendLength > SendBuf.Length)
        {
            Debuger.LogError("发送消息错误");
            NetErrorCode.Report(NetErrorCode.EncodeArgument);
            return;
        }

        m_stHead.DstFE = m_bDstFE;
        m_stHead.SetSrcDstID(roomID, deskID);
        m_stHead.MsgType = (ushort)E_MSG_TYPE.Request;
        m_stHead.MsgID = (short)m_bDstFE * 100 + 10;
        var gameHead = new NetMessageHead
        {
            dwMessageSize = (uint)(NetMessageHead.Length + iSendLength),
            dwMainID = mainId,
            dwAssistantID = assistantID,
        };
        lock (_sendLock)
        {
            StampCheckCode();
            var buffer = SendBuffer();
            Send(buffer, EncodePacket(buffer, gameHead, SendBuf.AsSpan(0, iSendLength)));
        }
    }

    /// <summary>The heartbeat message of this link: the game or the broadcast heartbeat.</summary>
    public int HeartbeatMsgID => clientType == GMClientType.Broadcast ? (int)E_MSG_ID.MSG_ID_CS_BROADCAST_HEARTBEAT : (int)E_MSG_ID.MSG_ID_CS_HEARTBEAT;

    /// <summary>Sends a heartbeat request to the link's server; its body is the 4-byte sequence number, which the answer repeats.</summary>
    internal void SendHeartbeat(int sequence)
    {
        var body = new byte[4];
        DataParse.HostToNetworkOrderToInt32(body, 0, sequence);
        var server = clientType == GMClientType.Broadcast ? E_EntityFE.FE_BROADCAST_SVR : E_EntityFE.FE_SERVER;
        SendData(body, body.Length, HeartbeatMsgID, (ushort)server, (ushort)E_MSG_TYPE.Request);
    }

    public void LoginBroadcastMsg(byte[]? SendBuf, int iSendLength, int msgID, ushort m_bDstFE, ushort msgType) =>
        SendData(SendBuf, iSendLength, msgID, m_bDstFE, msgType);

    /// <summary>A body the shell encodes itself (the login request).</summary>
    internal void SendData(IMsgPara iMsgPara)
    {
        var bodyBuffer = new byte[DataParse.BodyBufferSize];
        // Encoding starts at 0, so the returned end offset is also the body's length.
        var end = iMsgPara.Encode(bodyBuffer, 0);
        byte[] body = [];
        if (end < 0)
        {
            Debuger.LogError("大厅消息编码失败");
        }
        else
        {
            body = bodyBuffer.AsSpan(0, end).ToArray();
        }

        m_stHead.MsgType = iMsgPara.GetMsgType();
        m_stHead.MsgID = iMsgPara.GetMsgID();
        m_stHead.DstFE = iMsgPara.GetDstFE();
        // A failed encoding left body empty, so it is refused here together with a message that
        // encoded to nothing.
        if (body.Length == 0)
        {
            Debuger.LogError("发送消息错误");
            NetErrorCode.Report(NetErrorCode.EncodeArgument);
            return;
        }

        SendHall(body);
    }

    // The caller's body bytes; null (with the log lines) when there is no body to send.
    private static byte[]? TakeBody(byte[]? sendBuf, int length)
    {
        if (sendBuf is null)
        {
            Debuger.LogError("发送消息为空");
            return null;
        }

        if (length <= 0 || length > sendBuf.Length)
        {
            Debuger.LogError("发送消息错误");
            NetErrorCode.Report(NetErrorCode.EncodeArgument);
            return null;
        }

        // The copy holds exactly length bytes, so EncodePacket can take its size as the number of
        // bytes to send.
        return sendBuf.AsSpan(0, length).ToArray();
    }

    private void SendHall(byte[] body)
    {
        lock (_sendLock)
        {
            StampCheckCode();
            var buffer = SendBuffer();
            Send(buffer, EncodePacket(buffer, null, body));
        }
    }

    // One packet buffer per connection: every transport sends synchronously (a copy or the socket
    // call itself), so the next packet may reuse it; a fresh 20 KB array a packet cost a round trip
    // more than the send itself.
    private byte[] SendBuffer()
    {
        if (_sendBuffer is null || _sendBuffer.Length != SendBuffLen)
        {
            _sendBuffer = new byte[SendBuffLen];
        }

        return _sendBuffer;
    }

    // The check code always follows the head's current check numbers.
    // The code is worked out again only when one of its inputs changed (a login draws new check
    // numbers, a reply brings the server's): an MD5 and three strings a packet otherwise.
    private void StampCheckCode()
    {
        var key = (s_stCSHead.CheckNum_1, s_stCSHead.CheckNum_2, ServerUtil.salt, ServerUtil.ServerCode);
        if (_checkCode is null || _checkCodeKey != key)
        {
            _checkCode = ServerUtil.GetServiceCode(key.CheckNum_1, key.CheckNum_2);
            _checkCodeKey = key;
        }

        s_stCSHead.SetCheckCode(_checkCode);
    }

    /// <summary>Both heads, the game head when given, then the body; the packet length or a negative code.</summary>
    internal int EncodePacket(byte[] buffer, NetMessageHead? gameHead, ReadOnlySpan<byte> body)
    {
        var gameLength = gameHead is null ? 0 : NetMessageHead.Length;
        // Set before the head is encoded, because the total travels inside it. It is a short, so
        // sizes above 32767 would wrap; with the default SendBuffLen of 20480, a packet that fits
        // the buffer stays below that.
        s_stCSHead.TotalLength = unchecked((short)(s_stCSHead.GetLength() + CMsgHead.Length + gameLength + body.Length));
        var offset = s_stCSHead.Encode(buffer, 0);
        if (offset < 0)
        {
            return NetErrorCode.EncodeCCSHead;
        }

        // Each Encode returns the offset where the next part starts, so the order here is the
        // order in the packet.
        offset = m_stHead.Encode(buffer, offset);
        if (offset < 0)
        {
            return NetErrorCode.EncodeMsgHead;
        }

        if (gameHead is not null)
        {
            offset = gameHead.Encode(buffer, offset);
            if (offset < 0)
            {
                return NetErrorCode.EncodeBody;
            }
        }

        // A body ending exactly at the buffer's end is accepted; one byte more returns a code
        // instead of letting CopyTo throw.
        if (offset + body.Length > buffer.Length)
        {
            return NetErrorCode.EncodeBody;
        }

        body.CopyTo(buffer.AsSpan(offset));
        return offset + body.Length;
    }

    private void Send(byte[] buffer, int length)
    {
        // EncodePacket returns its error codes as negative lengths, so they are reported here.
        if (length < 0)
        {
            NetErrorCode.Report(length);
            return;
        }

        if (length == 0)
        {
            Debuger.LogError("BeginSend 消息数据为空");
            return;
        }

        // Only the first length bytes are the packet; the rest of the buffer is unused.
        socket.SendMessage(buffer, length);
    }
}
