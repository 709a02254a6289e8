/*
 * Checks that the TCP client rebuilds packets from a byte stream cut without regard to their
 * borders. Packet builds the bytes, a plain socket peer writes them in small pieces, and the
 * client's OnUpdate is called in each wait step until four messages are dispatched. Closing the
 * peer must then end the link.
 */
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using GameHall.Shell.Common;
using GameHall.Shell.Core;
using GameHall.Shell.Net;

namespace GameHall.Net.Tests;

public sealed class TcpSplitTests
{
    private static byte[] Packet(int msgID, int bodyLength)
    {
        // The 91 bytes before the body hold the total length at 0 and the message ID at 73, both
        // big-endian.
        var p = new byte[73 + 18 + bodyLength];
        BinaryPrimitives.WriteUInt16BigEndian(p, (ushort)p.Length);
        BinaryPrimitives.WriteInt32BigEndian(p.AsSpan(73), msgID);
        p.AsSpan(91).Fill((byte)msgID);
        return p;
    }

    [Fact]
    public async Task PacketsWrittenInOddPiecesByAPlainSocketPeerArriveWhole()
    {
        await using var live = new LiveHarness();
        var (client, peer, listener) = await RawPeer.ConnectAsync();
        using var listening = listener;
        using var peerClient = peer;
        var stream = peer.GetStream();
        var bytes = Packet(31, 10).Concat(Packet(32, 300)).Concat(Packet(33, 0)).Concat(Packet(34, 5000)).ToArray();
        // The first piece splits the 2-byte length field; the fourth covers bytes 58 to 177 and so
        // crosses the first packet's end at 101.
        int[] pieces = [1, 50, 7, 120, 3, 333];
        var at = 0;
        for (var i = 0; at < bytes.Length; i++)
        {
            var n = Math.Min(pieces[i % pieces.Length], bytes.Length - at);
            await stream.WriteAsync(bytes.AsMemory(at, n));
            await stream.FlushAsync();
            at += n;
        }

        Assert.True(live.RunUntil(() =>
        {
            client.OnUpdate();
            return live.Count(NotiConst.HallNetDispatchData) == 4;
        }));
        var received = live.Events.Where(e => e.Name == NotiConst.HallNetDispatchData).Select(e => ((int)e.Args![0], ((byte[])e.Args[1]).Length));
        Assert.Equal([(31, 10), (32, 300), (33, 0), (34, 5000)], received);

        peer.Close();
        Assert.True(live.RunUntil(() => !client.socket.IsConnect()));
        client.DisConnent();
    }
}
