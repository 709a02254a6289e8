using GameHall.Shell.Core;
using GameHall.Shell.Net;
using GameHall.Shell.Tests.Support;

namespace GameHall.Shell.Tests.Net;

/// <summary>The received-packet queue: a per-frame budget, a bound that closes the link, and nothing kept after the link closed.</summary>
public sealed class ReceiveQueueTests : IDisposable
{
    private readonly NetFixture _net = new();
    private readonly LogCapture _log = new();
    private readonly FakeTransport _transport = new();
    private readonly GMClientConnection _game = new(GMClientType.Game);

    public ReceiveQueueTests() => _game.AttachTransport(_transport);

    public void Dispose()
    {
        _log.Dispose();
        _net.Dispose();
    }

    private IEnumerable<int> Dispatched => _net.Events.Where(e => e.Name == NotiConst.HallNetDispatchData).Select(e => (int)e.Args![0]);

    [Fact]
    public void ABurstLongerThanTheBudgetIsHandledOverSeveralFramesInArrivalOrder()
    {
        _game.MaxPacketsPerFrame = 3;
        for (var i = 0; i < 7; i++)
        {
            _transport.Receive(TestPackets.Hall(4000 + i, 10, [(byte)i]));
        }

        var perFrame = new List<int>();
        for (var frame = 0; frame < 4; frame++)
        {
            var before = Dispatched.Count();
            _game.OnUpdate();
            perFrame.Add(Dispatched.Count() - before);
        }

        Assert.Equal([3, 3, 1, 0], perFrame);
        Assert.Equal(Enumerable.Range(4000, 7), Dispatched);
        Assert.Equal((0, 0L), (_game.QueuedCount, _game.QueuedBytes));
        Assert.True(_transport.Connected);
    }

    [Theory]
    [InlineData(5, 1L << 20, 5)]
    [InlineData(1000, 250L, 2)]
    public void AFloodPastTheBoundKeepsNoMoreAndClosesTheLinkWithOneLogLine(int maxPackets, long maxBytes, int kept)
    {
        _game.MaxQueuedPackets = maxPackets;
        _game.MaxQueuedBytes = maxBytes;
        var packetLength = TestPackets.Hall(4000, 10, [0]).Length;
        Assert.InRange(packetLength * 2L, 1, 250);
        Assert.True(packetLength * 3L > 250);
        for (var i = 0; i < 50; i++)
        {
            _transport.Receive(TestPackets.Hall(4000 + i, 10, [(byte)i]));
            Assert.True(_game.QueuedCount <= kept);
        }

        Assert.Equal(kept, _game.QueuedCount);
        Assert.True(_game.QueuedBytes <= maxBytes);

        _game.OnUpdate();

        Assert.False(_transport.Connected);
        Assert.Empty(Dispatched);
        Assert.Equal((0, 0L), (_game.QueuedCount, _game.QueuedBytes));
        Assert.Single(_log.Errors, l => l.StartsWith("--- 接收队列溢出, 断开连接: ", StringComparison.Ordinal) && l.EndsWith("dropped " + (50 - kept), StringComparison.Ordinal));

        // A new link starts with an empty queue and the bound in force again.
        _game.Connect(null);
        _transport.ComeUp();
        _transport.Receive(TestPackets.Hall(4100, 10, [1]));
        _game.OnUpdate();
        Assert.Equal([4100], Dispatched);
    }
}
