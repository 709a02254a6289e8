/*
 * Reads and writes fixed-width numbers and text fields in byte arrays, at offsets the caller keeps
 * track of. The field methods first ask Fits whether the field lies inside the buffer and only
 * then touch the bytes, so a bad offset ends in a return value, not an exception. Writers change
 * the array in place and return the same reference, so calls can be chained. No state is kept
 * between calls.
 */
using System.Buffers.Binary;
using System.Text;

namespace GameHall.Shell.Net;

/// <summary>
/// The big-endian codec the scripts build and read message bodies with. Readers give -1 and
/// writers leave the buffer untouched when the buffer is missing or the value would not fit.
/// </summary>
public static class DataParse
{
    /// <summary>
    /// Also caps a body the shell encodes itself, since SendData for an IMsgPara allocates this
    /// size.
    /// </summary>
    public const int BodyBufferSize = 2048;

    /// <summary>Wire sizes by name, as plain numbers for the scripts.</summary>
    public static class DataType
    {
        public const int Byte = 1;
        public const int Int16 = 2;
        public const int UInt16 = 2;
        public const int Int32 = 4;
        public const int UInt32 = 4;
        public const int Int64 = 8;
    }

    public static byte[] CreateBytes() => new byte[BodyBufferSize];

    /// <summary>A copy of the first length bytes; null for a missing buffer or a length outside it.</summary>
    public static byte[]? GetBytes(byte[]? szBuffer, int length)
    {
        // A length of 0 passes and gives an empty array, so null only means a bad argument.
        if (szBuffer is null || length < 0 || length > szBuffer.Length)
        {
            return null;
        }

        return szBuffer.AsSpan(0, length).ToArray();
    }

    /// <summary>Writes a text field of exactly length bytes: UTF-8, cut to the width, zero-padded.</summary>
    public static byte[]? StringToBytes(byte[]? szBuffer, int iStartLength, string? strValue, int length)
    {
        if (!Fits(szBuffer, iStartLength, length))
        {
            return szBuffer;
        }

        var field = szBuffer.AsSpan(iStartLength, length);
        // Clearing first removes what an older, longer text left behind; a null strValue leaves
        // the field all zero.
        field.Clear();
        var bytes = Encoding.UTF8.GetBytes(strValue ?? string.Empty);
        // The width counts bytes, not characters: a field of 6 holds two three-byte Chinese
        // characters and then has no zero after them.
        bytes.AsSpan(0, Math.Min(bytes.Length, length)).CopyTo(field);
        return szBuffer;
    }

    public static byte[]? HostToNetworkOrderToByte(byte[]? szBuffer, int iStartLength, byte value)
    {
        if (Fits(szBuffer, iStartLength, 1))
        {
            szBuffer[iStartLength] = value;
        }

        return szBuffer;
    }

    public static byte[]? HostToNetworkOrderToInt16(byte[]? szBuffer, int iStartLength, short value)
    {
        if (Fits(szBuffer, iStartLength, 2))
        {
            BinaryPrimitives.WriteInt16BigEndian(szBuffer.AsSpan(iStartLength), value);
        }

        return szBuffer;
    }

    public static byte[]? HostToNetworkOrderToUInt16(byte[]? szBuffer, int iStartLength, ushort value)
    {
        if (Fits(szBuffer, iStartLength, 2))
        {
            BinaryPrimitives.WriteUInt16BigEndian(szBuffer.AsSpan(iStartLength), value);
        }

        return szBuffer;
    }

    public static byte[]? HostToNetworkOrderToInt32(byte[]? szBuffer, int iStartLength, int value)
    {
        if (Fits(szBuffer, iStartLength, 4))
        {
            BinaryPrimitives.WriteInt32BigEndian(szBuffer.AsSpan(iStartLength), value);
        }

        return szBuffer;
    }

    public static byte[]? HostToNetworkOrderToUInt32(byte[]? szBuffer, int iStartLength, uint value)
    {
        if (Fits(szBuffer, iStartLength, 4))
        {
            BinaryPrimitives.WriteUInt32BigEndian(szBuffer.AsSpan(iStartLength), value);
        }

        return szBuffer;
    }

    public static byte[]? HostToNetworkOrderToInt64(byte[]? szBuffer, int iStartLength, long value)
    {
        if (Fits(szBuffer, iStartLength, 8))
        {
            BinaryPrimitives.WriteInt64BigEndian(szBuffer.AsSpan(iStartLength), value);
        }

        return szBuffer;
    }

    public static int NetworkToHostOrderToByte(byte[]? szBuffer, int iStartLength) =>
        Fits(szBuffer, iStartLength, 1) ? szBuffer[iStartLength] : -1;

    /// <summary>
    /// The sign is kept, so FF FE reads as -2, and a stored FF FF reads as -1, the same as a field
    /// that does not fit.
    /// </summary>
    public static int NetworkToHostOrderToInt16(byte[]? szBuffer, int iStartLength) =>
        Fits(szBuffer, iStartLength, 2) ? BinaryPrimitives.ReadInt16BigEndian(szBuffer.AsSpan(iStartLength)) : -1;

    /// <summary>
    /// Widening to int keeps 0 to 65535 positive, so here -1 can only mean that the field does not
    /// fit.
    /// </summary>
    public static int NetworkToHostOrderToUInt16(byte[]? szBuffer, int iStartLength) =>
        Fits(szBuffer, iStartLength, 2) ? BinaryPrimitives.ReadUInt16BigEndian(szBuffer.AsSpan(iStartLength)) : -1;

    public static int NetworkToHostOrderToInt32(byte[]? szBuffer, int iStartLength) =>
        Fits(szBuffer, iStartLength, 4) ? BinaryPrimitives.ReadInt32BigEndian(szBuffer.AsSpan(iStartLength)) : -1;

    /// <summary>
    /// Returns long so that FF FF FF FF reads as 4294967295 and stays distinct from -1.
    /// </summary>
    public static long NetworkToHostOrderToUInt32(byte[]? szBuffer, int iStartLength) =>
        Fits(szBuffer, iStartLength, 4) ? BinaryPrimitives.ReadUInt32BigEndian(szBuffer.AsSpan(iStartLength)) : -1;

    public static long NetworkToHostOrderToInt64(byte[]? szBuffer, int iStartLength) =>
        Fits(szBuffer, iStartLength, 8) ? BinaryPrimitives.ReadInt64BigEndian(szBuffer.AsSpan(iStartLength)) : -1;

    /// <summary>UTF-8 of the field, trimmed, cut at the first NUL; empty for a field outside the buffer.</summary>
    public static string BytesToString(byte[]? szBuffer, int iStartLength, int Length)
    {
        if (!Fits(szBuffer, iStartLength, Length))
        {
            return string.Empty;
        }

        // Trim does not count NUL as white space, so spaces in front of zero padding stay.
        var text = Encoding.UTF8.GetString(szBuffer, iStartLength, Length).Trim();
        var nul = text.IndexOf('\0', StringComparison.Ordinal);
        return nul >= 0 ? text[..nul] : text;
    }

    /// <summary>
    /// Subtracting the width, instead of adding it to start, avoids integer overflow for a huge
    /// start. With 10 bytes and a width of 4, start 6 fits and 7 does not; a width above 10 makes
    /// the right side negative, which no start passes.
    /// </summary>
    internal static bool Fits([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] byte[]? buffer, int start, int width) =>
        buffer is not null && start >= 0 && width >= 0 && start <= buffer.Length - width;
}
