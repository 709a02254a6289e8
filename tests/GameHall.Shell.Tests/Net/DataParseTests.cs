/*
 * Checks the big-endian number and text field helpers that packets are built and read with. The
 * write helpers return the buffer they were given, so the tests can nest a write inside a read at
 * the same offset. The failure tests pin the contract callers rely on: an access that does not fit
 * gives -1, null or an empty string and leaves the buffer untouched, without throwing.
 */
using GameHall.Shell.Net;

namespace GameHall.Shell.Tests.Net;

public sealed class DataParseTests
{
    [Theory]
    [InlineData(1, 0x7FL)]
    [InlineData(2, -2L)]
    [InlineData(3, 0xFFFEL)]
    [InlineData(4, -123456789L)]
    [InlineData(5, 4294967294L)]
    [InlineData(6, -9000000000000000001L)]
    public void EveryWidthRoundTripsBigEndianAtAnOffset(int kind, long value)
    {
        var buffer = DataParse.CreateBytes();
        // An odd offset shows that no alignment is needed, and leaves bytes in front that must
        // stay zero.
        const int at = 7;
        long read = kind switch
        {
            1 => DataParse.NetworkToHostOrderToByte(DataParse.HostToNetworkOrderToByte(buffer, at, (byte)value), at),
            2 => DataParse.NetworkToHostOrderToInt16(DataParse.HostToNetworkOrderToInt16(buffer, at, (short)value), at),
            3 => DataParse.NetworkToHostOrderToUInt16(DataParse.HostToNetworkOrderToUInt16(buffer, at, (ushort)value), at),
            4 => DataParse.NetworkToHostOrderToInt32(DataParse.HostToNetworkOrderToInt32(buffer, at, (int)value), at),
            5 => DataParse.NetworkToHostOrderToUInt32(DataParse.HostToNetworkOrderToUInt32(buffer, at, (uint)value), at),
            _ => DataParse.NetworkToHostOrderToInt64(DataParse.HostToNetworkOrderToInt64(buffer, at, value), at),
        };
        Assert.Equal(value, read);
        Assert.All(buffer.Take(at), b => Assert.Equal(0, b));
    }

    [Fact]
    public void BytesGoOutMostSignificantFirst()
    {
        var buffer = new byte[4];
        DataParse.HostToNetworkOrderToUInt16(buffer, 0, 0x1234);
        Assert.Equal(new byte[] { 0x12, 0x34, 0, 0 }, buffer);
        Assert.Equal(4294967294L, DataParse.NetworkToHostOrderToUInt32([0xFF, 0xFF, 0xFF, 0xFE], 0));
        Assert.Equal(-2, DataParse.NetworkToHostOrderToInt16([0xFF, 0xFE], 0));
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(int.MaxValue)]
    public void AValueThatDoesNotFitReadsMinusOneAndWritesNothing(int offset)
    {
        var buffer = new byte[] { 1, 2, 3, 4 };
        // For signed types -1 is also a legal value: FF FF reads as -1 too, so a caller cannot
        // tell it from a failure by the result alone. The unsigned 32-bit read returns a wider
        // type, where -1 is unambiguous.
        Assert.Equal(-1, DataParse.NetworkToHostOrderToInt16(buffer, offset));
        Assert.Equal(-1, DataParse.NetworkToHostOrderToUInt32(buffer, offset));
        // Eight bytes never fit in this buffer, so offset 0 already fails.
        Assert.Equal(-1L, DataParse.NetworkToHostOrderToInt64(buffer, 0));
        Assert.Same(buffer, DataParse.HostToNetworkOrderToInt32(buffer, offset, 0x55555555));
        Assert.Equal(new byte[] { 1, 2, 3, 4 }, buffer);
        Assert.Equal(-1, DataParse.NetworkToHostOrderToByte(null, 0));
        Assert.Null(DataParse.HostToNetworkOrderToInt64(null, 0, 1));
        Assert.Equal(string.Empty, DataParse.BytesToString(buffer, offset, 2));
    }

    [Fact]
    public void TextFieldsAreCutToTheirWidthAndZeroPadded()
    {
        // The 0xAA filler makes any write beyond the 64-byte field visible at index 64.
        var buffer = Enumerable.Repeat((byte)0xAA, 80).ToArray();
        DataParse.StringToBytes(buffer, 0, new string('x', 70), 64);
        Assert.All(buffer.Take(64), b => Assert.Equal((byte)'x', b));
        Assert.Equal(0xAA, buffer[64]);

        // The field still holds 64 x characters, so this proves that the remaining 61 bytes are
        // cleared and no old text survives a shorter value.
        DataParse.StringToBytes(buffer, 0, "abc", 64);
        Assert.Equal("abc"u8.ToArray(), buffer.Take(3).ToArray());
        Assert.All(buffer.Skip(3).Take(61), b => Assert.Equal(0, b));
    }

    [Theory]
    [InlineData(new byte[] { 0x20, 0x61, 0x62, 0, 0, 0 }, "ab")]
    [InlineData(new byte[] { 0, 0, 0, 0 }, "")]
    [InlineData(new byte[] { 0x61, 0, 0x62, 0x63 }, "a")]
    [InlineData(new byte[] { 0xE4, 0xB8, 0xAD, 0x20 }, "中")]
    public void TextIsTrimmedAndEndsAtTheFirstNul(byte[] field, string expected) =>
        Assert.Equal(expected, DataParse.BytesToString(field, 0, field.Length));

    [Fact]
    public void GetBytesCopiesThePrefix()
    {
        var source = new byte[] { 1, 2, 3 };
        var copy = DataParse.GetBytes(source, 2)!;
        // Changing the copy must not reach the source.
        copy[0] = 9;
        Assert.Equal(new byte[] { 9, 2 }, copy);
        Assert.Equal(1, source[0]);
        Assert.Null(DataParse.GetBytes(source, 4));
        Assert.Equal(2048, DataParse.CreateBytes().Length);
        Assert.Equal(8, DataParse.DataType.Int64);
    }
}
