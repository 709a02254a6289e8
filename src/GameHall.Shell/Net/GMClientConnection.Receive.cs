/*
 * Turns one received packet into events and handler calls. OnUpdate hands each dequeued packet to
 * HandlePacket, which has DecodeHead fill the connection's two head objects, then passes the
 * offset behind them to NetDispatchData. That method reads the message ID from m_stHead and picks
 * the game or the hall route. Sending writes to the same head objects, so a packet must be decoded
 * and routed before the next decode or send.
 */
using GameHall.Shell.Core;

namespace GameHall.Shell.Net;

public sealed partial class GMClientConnection
{
    /// <summary>The offset just past the two heads, or -11, -12 or -13.</summary>
    public int DecodeHead(byte[]? szBuffer, int iStartLength)
    {
        if (szBuffer is null || iStartLength < 0 || iStartLength >= szBuffer.Length)
        {
            Debuger.LogError("iStartLength error!  iStartLength:" + iStartLength);
            return NetErrorCode.DecodeArgument;
        }

        var left = szBuffer.Length - iStartLength;
        var midLength = left > CCSHead.MIDLengthOffset ? szBuffer[iStartLength + CCSHead.MIDLengthOffset] : 0;
        // The first head grows by its MID, so the length byte is peeked at before decoding. A
        // length above MAX_MID_SIZE skips this check and is left to the head's own Decode.
        if (midLength <= CCSHead.MAX_MID_SIZE && left < CCSHead.FixedLength + midLength + CMsgHead.Length)
        {
            LogBadPacket(szBuffer, "packet of " + left + " bytes is shorter than its heads");
            return left < CCSHead.FixedLength + midLength ? NetErrorCode.DecodeCCSHead : NetErrorCode.DecodeMsgHead;
        }

        var offset = s_stCSHead.Decode(szBuffer, iStartLength);
        if (offset < 0)
        {
            return NetErrorCode.DecodeCCSHead;
        }

        offset = m_stHead.Decode(szBuffer, offset);
        return offset < 0 ? NetErrorCode.DecodeMsgHead : offset;
    }

    /// <summary>Publishes a decoded packet: a game message with its game head, or a hall message by its (short) ID.</summary>
    public void NetDispatchData(byte[] szBuffer, int iStartLength)
    {
        // Copied before any handler runs, because a handler that sends overwrites MsgID in
        // m_stHead.
        var msgID = m_stHead.MsgID;
        try
        {
            // SendGameData builds its IDs as DstFE * 100 + 10, so entity 12 gives 1210 and 1210 %
            // 100 is 10. The source must also be a known game.
            if (msgID % 100 == 10 && NetConfig.IsKnownGame(m_stHead.SrcFE))
            {
                DispatchGameMessage(szBuffer, iStartLength);
            }
            else
            {
                DispatchHallMessage(szBuffer, iStartLength, msgID);
            }
        }
        catch (Exception e)
        {
            Debuger.LogError("NetDispatchData 数据解析错误   msgID:" + msgID + "   msgType:" + m_stHead.MsgType);
            Debuger.LogError("NetDispatchData 数据解析错误" + e);
            Debuger.LogError(Convert.ToHexString(szBuffer));
        }
    }

    private void HandlePacket(byte[] packet)
    {
        // OnUpdate checks the link once before its loop, so an earlier packet's handler may have
        // closed it since.
        if (!socket.IsConnect())
        {
            return;
        }

        var offset = DecodeHead(packet, 0);
        if (offset < 0)
        {
            NetErrorCode.Report(offset);
            return;
        }

        // The answer to the shell's own heartbeat only shows the link alive (counted on arrival).
        if (m_stHead.MsgID == HeartbeatMsgID && m_stHead.MsgType == (ushort)E_MSG_TYPE.Response)
        {
            return;
        }

        NetDispatchData(packet, offset);
    }

    private void DispatchGameMessage(byte[] szBuffer, int offset)
    {
        RaiseReceived();
        // A packet that ends exactly at the game head passes, with an empty body.
        if (szBuffer.Length < offset + NetMessageHead.Length)
        {
            NetErrorCode.Report(NetErrorCode.DecodeGameHead);
            return;
        }

        var head = new NetMessageHead();
        head.Decode(szBuffer, offset);
        var body = szBuffer.AsSpan(offset + NetMessageHead.Length).ToArray();
        // Listeners get a boxed byte here, but a boxed int 0 when the body is empty.
        object first = body.Length > 0 ? (object)body[0] : 0;
        GlobalDispatcher.GetInstance().DispatchEvent(NotiConst.GameNetDispatchData, [head, body, first]);
    }

    private void DispatchHallMessage(byte[] szBuffer, int offset, int msgID)
    {
        RaiseReceived();
        // If 12 is a known game, 1234 becomes 34; otherwise the full ID stays.
        var id = NetConfig.IsKnownGame(msgID / 100) ? msgID % 100 : msgID;
        var body = szBuffer.AsSpan(offset).ToArray();
        GlobalDispatcher.GetInstance().DispatchEvent(NotiConst.HallNetDispatchData, [id, body]);
        if (clientType != GMClientType.Game || _owner is null)
        {
            return;
        }

        // Listeners already have the raw body; the typed handler runs only if the owner supplies a
        // message object for this shortened ID.
        var para = _owner.GetIMsgPara(id);
        if (para is null)
        {
            return;
        }

        if (para.Decode(szBuffer, offset) == -1)
        {
            Debuger.LogError("消息解码异常");
            return;
        }

        _owner.ExecuteMessage(id, para);
    }

    private void RaiseReceived() =>
        GlobalDispatcher.GetInstance().DispatchEvent(
            clientType == GMClientType.Broadcast ? NotiConst.ReceiveBroadcastServerMessage : NotiConst.ReceiveServerMessage);

    private void LogBadPacket(byte[] packet, string reason)
    {
        Debuger.LogError("数据解析错误   msgID:" + m_stHead.MsgID + "   msgType:" + m_stHead.MsgType);
        Debuger.LogError("数据解析错误" + reason);
        Debuger.LogError(Convert.ToHexString(packet));
    }
}
