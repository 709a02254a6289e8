using GameHall.Shell.Core;
using GameHall.Shell.Tests.Support;

namespace GameHall.Shell.Tests.Net;

public sealed class FramingTests
{
    private readonly FakeTransport _transport = new() { socketName = "Scoket Game" };
    private readonly List<byte[]> _packets = [];

    public FramingTests()
    {
        ShellState.ResetForTests();
        _transport.msgHandleCallback = _packets.Add;
    }

    /// <summary>
    /// The length is 91 bytes of heads plus the body, and the fill byte also varies the message id,
    /// so packets can be told apart.
    /// </summary>
    private static byte[] Packet(int bodyLength, byte fill) => TestPackets.Hall(1000 + fill, 1, Enumerable.Repeat(fill, bodyLength).ToArray());

    public static TheoryData<int[]> Splits => new()
    {
        new[] { 1 },
        new[] { 51 },
        new[] { 52 },
        new[] { 2, 40, 9 },
        new[] { 91, 91 },
        new[] { 150 },
        new[] { 1000 },
    };

    [Theory]
    [MemberData(nameof(Splits))]
    public void PacketsComeOutWholeWhateverTheReadSizes(int[] readSizes)
    {
        var stream = Packet(10, 1).Concat(Packet(0, 2)).Concat(Packet(200, 3)).Concat(Packet(10, 4)).ToArray();
        var at = 0;
        var i = 0;
        while (at < stream.Length)
        {
            // The read sizes are used in rotation, and the last read is clamped to what is left.
            var n = Math.Min(readSizes[i++ % readSizes.Length], stream.Length - at);
            _transport.Receive(stream.AsSpan(at, n));
            at += n;
        }

        Assert.Equal([101, 91, 291, 101], _packets.Select(p => p.Length));
        Assert.Equal(stream, _packets.SelectMany(p => p).ToArray());
        Assert.Equal(0, _transport.buffCount);
    }

    [Fact]
    public void FiftyOneBytesDeliverNothingUntilTheRestArrives()
    {
        var packet = Packet(10, 1);
        _transport.Receive(packet.AsSpan(0, 51));
        Assert.Empty(_packets);
        _transport.Receive(packet.AsSpan(51));
        Assert.Single(_packets);
    }

    [Fact]
    public void HalfAPacketStaysAtTheFrontOfTheBuffer()
    {
        var stream = Packet(10, 1).Concat(Packet(10, 2)).ToArray();
        _transport.Receive(stream.AsSpan(0, 150));
        Assert.Single(_packets);
        // 150 - 101 = 49 bytes of the second packet remain, and they must be moved to index 0.
        Assert.Equal(49, _transport.buffCount);
        Assert.Equal(stream.AsSpan(101, 49).ToArray(), _transport.readBuff.AsSpan(0, 49).ToArray());
    }

    [Fact]
    public void AZeroLengthEmptiesTheBufferAndTheStreamResumesAtTheNextGoodPacket()
    {
        using var log = new LogCapture();
        // Sixty zero bytes announce a length of zero. Skipping that many bytes would make no
        // progress, so the whole buffer is discarded.
        _transport.Receive(new byte[60]);
        Assert.Empty(_packets);
        Assert.Equal(0, _transport.buffCount);
        Assert.Contains(log.Errors, l => l == "Scoket Game 数据异常  length == 0  BUFF_SIZE == 81920");

        _transport.Receive(Packet(10, 7));
        Assert.Single(_packets);
    }

    [Fact]
    public void ALengthBeyondTheBufferIsRefusedAtOnce()
    {
        _transport.msgLenType = 2;
        var bytes = new byte[60];
        // Taken as a four-byte big-endian length, 00 02 00 00 is 131072, more than the 81920-byte
        // buffer could ever hold, so waiting for the rest would be pointless.
        bytes[1] = 0x02;
        _transport.Receive(bytes);
        Assert.Equal(0, _transport.buffCount);
        Assert.Empty(_packets);
    }
}
