/*
 * Holds the message head and converts it to and from its fixed 18-byte big-endian form. A sender
 * calls Init, sets the fields and then calls Encode; a receiver calls Decode and reads the fields.
 * Both directions take a start offset and return the offset after the head, so the caller can
 * chain the client-server head, this head and the body in one buffer. Encode and Decode spell out
 * the same offsets by hand, so a layout change has to be made in both and in Length.
 */
namespace GameHall.Shell.Net;

/// <summary>The 18-byte message head that follows the client-server head.</summary>
public sealed class CMsgHead
{
    /// <summary>
    /// Sum of the field widths: two ints (8 bytes) and five ushorts (10 bytes).
    /// </summary>
    public const int Length = 18;

    public int MsgID;
    public ushort MsgType;
    public int MsgSeq;
    public ushort SrcFE;
    public ushort DstFE;
    public ushort SrcID;
    public ushort DstID;

    public static CMsgHead CreateNew() => new();

    public void Init()
    {
        MsgID = 0;
        MsgType = 0;
        MsgSeq = 0;
        SrcFE = 0;
        DstFE = 0;
        SrcID = 0;
        DstID = 0;
    }

    public int GetLength() => Length;

    public void SetSrcDstID(ushort roomID, ushort deskID)
    {
        SrcID = roomID;
        DstID = deskID;
    }

    public void SetSrcFE_ID(ushort srcFE) => SrcFE = srcFE;

    public void SetDstFE_ID(ushort dstFE) => DstFE = dstFE;

    /// <summary>Writes the seven fields at iStartLength; the offset past them, or -1 when they do not fit.</summary>
    public int Encode(byte[]? szBuffer, int iStartLength)
    {
        // Checked before the first write, so a failed call leaves the buffer untouched.
        if (!DataParse.Fits(szBuffer, iStartLength, Length))
        {
            return -1;
        }

        // Offsets follow from the widths: MsgID takes 0 to 3, MsgType 4 and 5, MsgSeq 6 to 9, then
        // four ushorts from 10 to 17.
        var s = iStartLength;
        DataParse.HostToNetworkOrderToInt32(szBuffer, s, MsgID);
        DataParse.HostToNetworkOrderToUInt16(szBuffer, s + 4, MsgType);
        DataParse.HostToNetworkOrderToInt32(szBuffer, s + 6, MsgSeq);
        DataParse.HostToNetworkOrderToUInt16(szBuffer, s + 10, SrcFE);
        DataParse.HostToNetworkOrderToUInt16(szBuffer, s + 12, DstFE);
        DataParse.HostToNetworkOrderToUInt16(szBuffer, s + 14, SrcID);
        DataParse.HostToNetworkOrderToUInt16(szBuffer, s + 16, DstID);
        return s + Length;
    }

    /// <summary>Reads the seven fields at iStartLength; the offset past them, or -1 when the buffer is too short.</summary>
    public int Decode(byte[]? szBuffer, int iStartLength)
    {
        // On -1 the fields keep their earlier values, so the result has to be checked before they
        // are used.
        if (!DataParse.Fits(szBuffer, iStartLength, Length))
        {
            return -1;
        }

        var s = iStartLength;
        MsgID = DataParse.NetworkToHostOrderToInt32(szBuffer, s);
        MsgType = (ushort)DataParse.NetworkToHostOrderToUInt16(szBuffer, s + 4);
        MsgSeq = DataParse.NetworkToHostOrderToInt32(szBuffer, s + 6);
        SrcFE = (ushort)DataParse.NetworkToHostOrderToUInt16(szBuffer, s + 10);
        DstFE = (ushort)DataParse.NetworkToHostOrderToUInt16(szBuffer, s + 12);
        SrcID = (ushort)DataParse.NetworkToHostOrderToUInt16(szBuffer, s + 14);
        DstID = (ushort)DataParse.NetworkToHostOrderToUInt16(szBuffer, s + 16);
        return s + Length;
    }
}
