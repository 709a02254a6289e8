/*
 * Property tests that feed CsCheck buffers to three decoders and compare the outcome with an
 * independent reading through BinaryPrimitives. BufferAndStart produces the input, Fits decides
 * whether the bytes after the start suffice, and each test then expects either -1 or the end
 * offset with matching big-endian fields. The client-server head varies in size with its
 * identifier, while the other two are fixed at 18 and 356 bytes.
 */
using System.Buffers.Binary;
using CsCheck;
using GameHall.Shell.Net;

namespace GameHall.Shell.Tests.Net;

/// <summary>
/// Generated buffers and start offsets for the head and login response decoders, each checked
/// against the wire layout: a decoder either reads exactly its fields or gives -1, and never reads
/// past the buffer (an out-of-range read would throw and fail the case).
/// </summary>
public sealed class GeneratedDecoderTests
{
    /// <summary>
    /// Also the iteration count of GeneratedDispatchTests, so a change here alters the running time
    /// of both classes.
    /// </summary>
    public const int Cases = 100_000;

    // A buffer with a start that is mostly inside it, sometimes negative or past its end.
    private static Gen<(byte[] Buffer, int Start)> BufferAndStart(int maxLength) =>
        Gen.Byte.Array[0, maxLength].SelectMany(b => Gen.Int[-3, b.Length + 3].Select(s => (b, s)));

    /// <summary>
    /// Subtracting start from the buffer length avoids an overflow that adding to start could
    /// cause. With 40 bytes and a length of 18, start 22 fits exactly and 23 does not.
    /// </summary>
    private static bool Fits(byte[] buffer, int start, int length) => start >= 0 && start < buffer.Length && buffer.Length - start >= length;

    [Fact]
    public void CCSHeadDecodeReadsTheIdentifierAndCheckNumbersOrRefuses()
    {
        // The identifier length byte is set to the interesting values around the limit of 64.
        var gen = BufferAndStart(180).SelectMany(t => Gen.Frequency(
            (3, Gen.Int[0, 64]), (1, Gen.Int[65, 255]), (1, Gen.Const(-1))).Select(mid => (t.Buffer, t.Start, mid)));
        gen.Sample(
            (buffer, start, mid) =>
            {
                // A mid of -1 leaves the random byte in place. The bounds test is needed because
                // the start may be negative or too near the end for the length byte at offset 33.
                if (mid >= 0 && start >= 0 && start + 33 < buffer.Length)
                {
                    buffer[start + 33] = (byte)mid;
                }

                var head = CCSHead.CreateNew();
                // A marker value: Decode must leave MIDLength alone even when it reads an
                // identifier of another length, as checked at the end.
                head.MIDLength = 9;
                var result = head.Decode(buffer, start);

                // The length is taken back from the buffer, since mid may not have been written.
                // Without 34 readable bytes there is no length byte at all, which -1 stands for.
                var received = Fits(buffer, start, 34) ? buffer[start + 33] : -1;
                // The 73 fixed bytes are 34 before the identifier, then 4 and 2 for the check
                // numbers and 33 after them. An identifier of 64 therefore needs 137 bytes.
                if (received < 0 || received > 64 || !Fits(buffer, start, 73 + received))
                {
                    Assert.Equal(-1, result);
                    return;
                }

                Assert.Equal(start + 73 + received, result);
                Assert.Equal(BinaryPrimitives.ReadInt32BigEndian(buffer.AsSpan(start + 34 + received)), head.CheckNum_1);
                Assert.Equal(BinaryPrimitives.ReadUInt16BigEndian(buffer.AsSpan(start + 38 + received)), head.CheckNum_2);
                // Only the received bytes are compared, because the MID array stays 64 long
                // whatever the identifier's length.
                Assert.Equal(buffer.AsSpan(start + 34, received).ToArray(), head.MID.AsSpan(0, received).ToArray());
                Assert.Equal(9, head.MIDLength);
                Assert.Equal(64, head.MID.Length);
            },
            iter: Cases,
            threads: 1);
    }

    [Fact]
    public void CMsgHeadDecodeReadsItsSevenFieldsOrRefuses()
    {
        BufferAndStart(40).Sample(
            (buffer, start) =>
            {
                var head = CMsgHead.CreateNew();
                var result = head.Decode(buffer, start);
                if (!Fits(buffer, start, 18))
                {
                    Assert.Equal(-1, result);
                    // A refused head keeps its zeros, so the length has to be checked before the
                    // first field is stored. The casts give the tuple the int elements of the
                    // expected one.
                    Assert.Equal((0, 0, 0, 0), (head.MsgID, head.MsgSeq, (int)head.SrcFE, (int)head.DstID));
                    return;
                }

                var s = buffer.AsSpan(start);
                Assert.Equal(start + 18, result);
                // The offsets follow from the field sizes 4, 2, 4, 2, 2, 2 and 2, which add up to
                // 18.
                Assert.Equal(
                    (BinaryPrimitives.ReadInt32BigEndian(s), BinaryPrimitives.ReadUInt16BigEndian(s[4..]), BinaryPrimitives.ReadInt32BigEndian(s[6..]),
                        BinaryPrimitives.ReadUInt16BigEndian(s[10..]), BinaryPrimitives.ReadUInt16BigEndian(s[12..]),
                        BinaryPrimitives.ReadUInt16BigEndian(s[14..]), BinaryPrimitives.ReadUInt16BigEndian(s[16..])),
                    (head.MsgID, head.MsgType, head.MsgSeq, head.SrcFE, head.DstFE, head.SrcID, head.DstID));
            },
            iter: Cases,
            threads: 1);
    }

    [Fact]
    public void TheLoginResponseDecoderChecksTheRemainingLengthBeforeReading()
    {
        // Buffers of up to 720 bytes, about twice the decoder's need, make both outcomes common.
        BufferAndStart(720).Sample(
            (buffer, start) =>
            {
                var response = CRspOpenLoginMsgPara.CreateNew();
                var result = response.Decode(buffer, start);
                if (!Fits(buffer, start, 356))
                {
                    Assert.Equal(-1, result);
                    Assert.Equal((0, 0, 0L), (response.m_sResultID, response.m_unUin, response.m_unWalletMoney));
                    Assert.All(response.m_szLoginState, b => Assert.Equal(0, b));
                    return;
                }

                var s = buffer.AsSpan(start);
                // The end offset is start + 356 whatever m_unReserveLength holds, so bytes
                // announced by that last field are not counted.
                Assert.Equal(start + 356, result);
                Assert.Equal(BinaryPrimitives.ReadInt16BigEndian(s), response.m_sResultID);
                Assert.Equal(BinaryPrimitives.ReadInt32BigEndian(s[2..]), response.m_unUin);
                Assert.Equal(BinaryPrimitives.ReadInt64BigEndian(s[204..]), response.m_unWalletMoney);
                // An odd offset: the fields are packed without alignment.
                Assert.Equal(BinaryPrimitives.ReadUInt16BigEndian(s[297..]), response.m_usGameID);
                Assert.Equal(s.Slice(136, 64).ToArray(), response.m_szNickName);
                Assert.Equal(s.Slice(336, 16).ToArray(), response.m_szLoginState);
                Assert.Equal(BinaryPrimitives.ReadInt32BigEndian(s[352..]), response.m_unReserveLength);
            },
            iter: Cases,
            threads: 1);
    }
}
