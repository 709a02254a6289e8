/*
 * A raw TCP peer feeds a client connection more packets than it may handle, to check the bounds of
 * its receive queue. The first test writes without pause until the client drops the link,
 * measuring the queue and the packets dispatched around each update. The second closes the link
 * while packets are still waiting and expects them to be discarded, not dispatched. Both call
 * OnUpdate inside the RunUntil condition, so that condition drives the client as well as testing
 * it.
 */
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using GameHall.Shell.Common;
using GameHall.Shell.Core;
using GameHall.Shell.Net;

namespace GameHall.Net.Tests;

/// <summary>A raw socket peer that sends packets faster than the client handles them.</summary>
public sealed class FloodTests
{
    /// <summary>
    /// Builds identical packets of 73 + 18 + 10 = 101 bytes back to back, with the big-endian
    /// length at 0 and the message id at 73. A count of 500 gives 50500 bytes in one write.
    /// </summary>
    private static byte[] Packets(int count, int msgID)
    {
        var one = new byte[73 + 18 + 10];
        BinaryPrimitives.WriteUInt16BigEndian(one, (ushort)one.Length);
        BinaryPrimitives.WriteInt32BigEndian(one.AsSpan(73), msgID);
        var all = new byte[one.Length * count];
        for (var i = 0; i < count; i++)
        {
            one.CopyTo(all, i * one.Length);
        }

        return all;
    }

    [Fact]
    public async Task AFloodingServerLosesTheLinkWhileTheQueueStaysWithinItsBoundAndIsEmptyAfterwards()
    {
        await using var live = new LiveHarness();
        var (client, peer, listener) = await RawPeer.ConnectAsync();
        using var _ = listener;
        using var __ = peer;
        Assert.True(live.RunUntil(client.socket.IsConnect));
        // At 8 packets a frame, one burst of 500 takes 63 frames to handle, so the queue of 2000
        // fills long before it can drain.
        client.MaxQueuedPackets = 2000;
        client.MaxPacketsPerFrame = 8;
        var burst = Packets(500, 31);
        var stop = new CancellationTokenSource();
        // Ends when a write fails on the dropped link or when cancelled, and returns the packets
        // from completed writes only.
        var flood = Task.Run(async () =>
        {
            long sent = 0;
            try
            {
                while (!stop.IsCancellationRequested)
                {
                    await peer.GetStream().WriteAsync(burst, stop.Token);
                    sent += 500;
                }
            }
            catch (Exception ex) when (ex is IOException or OperationCanceledException or ObjectDisposedException)
            {
            }

            return sent;
        });

        var most = 0;
        var mostPerFrame = 0;
        Assert.True(live.RunUntil(() =>
        {
            // The growth of the event count across one OnUpdate is the number of packets that
            // update dispatched. The queue is sampled on both sides of it to catch the peak.
            var before = live.Count(NotiConst.HallNetDispatchData);
            most = Math.Max(most, client.QueuedCount);
            client.OnUpdate();
            mostPerFrame = Math.Max(mostPerFrame, live.Count(NotiConst.HallNetDispatchData) - before);
            most = Math.Max(most, client.QueuedCount);
            return !client.socket.IsConnect();
        }));
        client.OnUpdate();

        Assert.InRange(most, 1, 2000);
        Assert.InRange(mostPerFrame, 0, 8);
        Assert.Equal((0, 0L), (client.QueuedCount, client.QueuedBytes));
        Assert.Single(live.Log, l => l.StartsWith("--- 接收队列溢出, 断开连接: ", StringComparison.Ordinal));

        // The peer sees the link go: its writes fail instead of piling up in the client.
        var finished = await Task.WhenAny(flood, Task.Delay(TimeSpan.FromSeconds(10)));
        // Cancelled only after the wait, so the comparison below can tell a flood that ended by
        // itself from one still running after ten seconds.
        await stop.CancelAsync();
        Assert.Same(flood, finished);
        Assert.True(await flood > 2000);
        stop.Dispose();
    }

    [Fact]
    public async Task PacketsStillWaitingWhenTheServerClosesTheLinkAreDropped()
    {
        await using var live = new LiveHarness();
        var (client, peer, listener) = await RawPeer.ConnectAsync();
        using var _ = listener;
        // With 0 packets allowed per frame nothing is dispatched, so the 100 packets are still
        // queued when the peer closes.
        client.MaxPacketsPerFrame = 0;
        Assert.True(live.RunUntil(client.socket.IsConnect));
        await peer.GetStream().WriteAsync(Packets(100, 32));
        Assert.True(live.RunUntil(() => client.QueuedCount == 100));

        peer.Close();
        Assert.True(live.RunUntil(() =>
        {
            client.OnUpdate();
            return !client.socket.IsConnect() && client.QueuedCount == 0;
        }));
        Assert.Equal(0L, client.QueuedBytes);
        Assert.Equal(0, live.Count(NotiConst.HallNetDispatchData));
    }
}
