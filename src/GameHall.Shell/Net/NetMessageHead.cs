/*
 * Holds the game head as six fields and moves it to and from a byte buffer. Encode and Decode both
 * check the room with DataParse.Fits, then handle the fields in the same order at offsets 0 to 20,
 * and return the offset just after the head so that the caller can go on from there.
 */
namespace GameHall.Shell.Net;

/// <summary>The 24-byte game head of a game message: six unsigned 32-bit fields.</summary>
public sealed class NetMessageHead
{
    public const int Length = 24;

    public uint dwMessageSize;
    public uint dwMainID;
    public uint dwAssistantID;
    public uint dwHandleCode;
    public uint dwClientIP;
    public uint dwCheck;

    public int GetLength() => Length;

    /// <summary>
    /// Writes the fields as they stand: dwMessageSize is not worked out here, so it must be set
    /// before the call. A start of 8 gives 32; -1 means nothing was written.
    /// </summary>
    public int Encode(byte[]? szBuffer, int iStartLength)
    {
        if (!DataParse.Fits(szBuffer, iStartLength, Length))
        {
            return -1;
        }

        var s = iStartLength;
        DataParse.HostToNetworkOrderToUInt32(szBuffer, s, dwMessageSize);
        DataParse.HostToNetworkOrderToUInt32(szBuffer, s + 4, dwMainID);
        DataParse.HostToNetworkOrderToUInt32(szBuffer, s + 8, dwAssistantID);
        DataParse.HostToNetworkOrderToUInt32(szBuffer, s + 12, dwHandleCode);
        DataParse.HostToNetworkOrderToUInt32(szBuffer, s + 16, dwClientIP);
        DataParse.HostToNetworkOrderToUInt32(szBuffer, s + 20, dwCheck);
        return s + Length;
    }

    /// <summary>The caller checks the length first; a head that does not fit still gives -1 rather than reading past the buffer.</summary>
    public int Decode(byte[]? szBuffer, int iStartLength)
    {
        if (!DataParse.Fits(szBuffer, iStartLength, Length))
        {
            return -1;
        }

        var s = iStartLength;
        // Each offset must match the one in Encode. The fields change only after the length check,
        // so a result of -1 leaves the old values.
        dwMessageSize = (uint)DataParse.NetworkToHostOrderToUInt32(szBuffer, s);
        dwMainID = (uint)DataParse.NetworkToHostOrderToUInt32(szBuffer, s + 4);
        dwAssistantID = (uint)DataParse.NetworkToHostOrderToUInt32(szBuffer, s + 8);
        dwHandleCode = (uint)DataParse.NetworkToHostOrderToUInt32(szBuffer, s + 12);
        dwClientIP = (uint)DataParse.NetworkToHostOrderToUInt32(szBuffer, s + 16);
        dwCheck = (uint)DataParse.NetworkToHostOrderToUInt32(szBuffer, s + 20);
        return s + Length;
    }
}
