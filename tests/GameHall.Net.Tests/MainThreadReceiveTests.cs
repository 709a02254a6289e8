using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using GameHall.Shell.Common;
using GameHall.Shell.Core;
using GameHall.Shell.Net;

namespace GameHall.Net.Tests;

/// <summary>
/// The main thread reads the socket itself while it runs frames, the receive thread while it does
/// not: numbered packets in odd pieces reach the scripts each once and in order, whichever thread
/// took them, also when packets the receive thread took still wait for the main thread.
/// </summary>
public sealed class MainThreadReceiveTests
{
    private const int Burst = 40;

    private static byte[] Packets(int first, int count, int bodyLength)
    {
        var one = 73 + 18 + bodyLength;
        var all = new byte[one * count];
        for (var i = 0; i < count; i++)
        {
            var p = all.AsSpan(i * one, one);
            BinaryPrimitives.WriteUInt16BigEndian(p, (ushort)one);
            BinaryPrimitives.WriteInt32BigEndian(p[73..], 31);
            BinaryPrimitives.WriteInt32BigEndian(p[91..], first + i);
        }

        return all;
    }

    private static async Task WriteInPiecesAsync(NetworkStream stream, byte[] bytes)
    {
        int[] pieces = [1, 97, 7, 1500, 3, 333, 20000];
        var at = 0;
        for (var i = 0; at < bytes.Length; i++)
        {
            var n = Math.Min(pieces[i % pieces.Length], bytes.Length - at);
            await stream.WriteAsync(bytes.AsMemory(at, n));
            await stream.FlushAsync();
            at += n;
        }
    }

    [Fact]
    public async Task PacketsTakenByEitherThreadArriveOnceAndInOrder()
    {
        await using var live = new LiveHarness();
        var (client, peer, listener) = await RawPeer.ConnectAsync();
        using var listening = listener;
        using var peerClient = peer;
        var stream = peer.GetStream();
        var transport = (GMSocket)client.socket;
        bool Frame()
        {
            client.ReceiveWaiting();
            client.OnUpdate();
            return false;
        }

        Assert.True(live.RunUntil(() => Frame() || client.socket.IsConnect()));
        live.Host.RunFrames(3);

        // No frames: the receive thread takes the first burst and posts it to the main thread.
        await WriteInPiecesAsync(stream, Packets(0, Burst, 10));
        Assert.True(SpinWait.SpinUntil(() => client.PacketsInFlight == Burst, TimeSpan.FromSeconds(10)), "in flight: " + client.PacketsInFlight);

        // The main thread looks at the socket again, so the receive thread stands aside; it must
        // leave the next burst in the socket while the first one has not reached its queue.
        Assert.True(SpinWait.SpinUntil(
            () =>
            {
                client.ReceiveWaiting();
                return transport.ReceiveThreadStandsAside;
            },
            TimeSpan.FromSeconds(10)));
        var second = Packets(Burst, Burst, 200);
        var writing = WriteInPiecesAsync(stream, second);
        Assert.True(SpinWait.SpinUntil(
            () =>
            {
                client.ReceiveWaiting();
                return writing.IsCompleted && transport.socket!.Available == second.Length;
            },
            TimeSpan.FromSeconds(10)));
        Assert.Equal((Burst, 0), (client.PacketsInFlight, client.QueuedCount));

        // Frames again: the main thread reads a third burst itself, more than its buffer holds.
        var third = Packets(2 * Burst, 4 * Burst, 5000);
        writing = WriteInPiecesAsync(stream, third);
        var total = 6 * Burst;
        Assert.True(live.RunUntil(() => Frame() || (writing.IsCompleted && live.Count(NotiConst.HallNetDispatchData) >= total)));

        var numbers = live.Events.Where(e => e.Name == NotiConst.HallNetDispatchData).Select(e => BinaryPrimitives.ReadInt32BigEndian((byte[])e.Args![1]));
        Assert.Equal(Enumerable.Range(0, total), numbers);

        // The peer's close ends the link while the main thread is the one reading.
        peer.Close();
        Assert.True(live.RunUntil(() => Frame() || !client.socket.IsConnect()));
        client.DisConnent();
    }
}
