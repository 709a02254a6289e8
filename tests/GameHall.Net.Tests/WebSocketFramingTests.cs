/*
 * Feeds the WebSocket client scripted frames and checks the packets it cuts out of them, including
 * when a frame is too big for the buffer. ConnectAsync links a client to a ScriptedWebSocketPeer,
 * the test queues frames and flushes them, and OnUpdate is called while waiting until Hall holds
 * the expected messages. The harness must be created with webSocket: true before ConnectAsync is
 * called.
 */
using System.Buffers.Binary;
using GameHall.Shell.Common;
using GameHall.Shell.Core;
using GameHall.Shell.Net;

namespace GameHall.Net.Tests;

/// <summary>The WebSocket transport cuts packets out of the concatenation of binary frames, however they are cut.</summary>
public sealed class WebSocketFramingTests
{
    private static byte[] Packet(int msgID, int bodyLength)
    {
        var p = new byte[73 + 18 + bodyLength];
        BinaryPrimitives.WriteUInt16BigEndian(p, (ushort)p.Length);
        BinaryPrimitives.WriteInt32BigEndian(p.AsSpan(73), msgID);
        for (var i = 91; i < p.Length; i++)
        {
            // Each byte depends on its position and wraps at 256, so lost or shifted bytes show up
            // in the comparison.
            p[i] = (byte)(msgID + i);
        }

        return p;
    }

    private static async Task<(ScriptedWebSocketPeer Peer, GMClientConnection Client)> ConnectAsync(LiveHarness live)
    {
        var peer = await ScriptedWebSocketPeer.StartAsync();
        var client = new GMClientConnection(GMClientType.Game);
        client.Connect(new ServerAddressInfo { Address_WebSocket = peer.Address });
        Assert.True(live.RunUntil(client.socket.IsConnect), string.Join("\n", live.Log));
        return (peer, client);
    }

    private static List<(int ID, byte[] Body)> Hall(LiveHarness live) =>
        [.. live.Events.Where(e => e.Name == NotiConst.HallNetDispatchData).Select(e => ((int)e.Args![0], (byte[])e.Args[1]))];

    [Fact]
    public async Task PacketsSplitAcrossFramesAndFramesHoldingSeveralPacketsComeOutWhole()
    {
        await using var live = new LiveHarness(webSocket: true);
        var (peer, client) = await ConnectAsync(live);
        // The name _ is a real variable here, so the peer is disposed at the end of the test,
        // before the harness.
        await using var _ = peer;
        byte[][] packets = [Packet(31, 10), Packet(32, 300), Packet(33, 0), Packet(34, 2000), Packet(35, 40)];
        var stream = packets.SelectMany(p => p).ToArray();

        // 1 byte, 50 bytes (still below the minimum), the rest of the first packet with the whole
        // second and the start of the third, a text frame between, then the rest but one byte, and that byte.
        int[] cuts = [1, 51, 101 + 391 + 20, stream.Length - 1, stream.Length];
        var at = 0;
        foreach (var cut in cuts)
        {
            peer.Binary(stream[at..cut]);
            // This is true in the third round, after bytes 51 to 511 were queued. The text frame
            // thus arrives while 20 bytes of the third packet are waiting, and must not mix with
            // them.
            if (at == 51)
            {
                peer.Text("hello");
            }

            at = cut;
        }

        await peer.FlushAsync();
        Assert.True(live.RunUntil(() =>
        {
            client.OnUpdate();
            return Hall(live).Count == packets.Length;
        }));

        Assert.Equal(packets.Select(p => (BinaryPrimitives.ReadInt32BigEndian(p.AsSpan(73)), p[91..])), Hall(live), new PacketComparer());
        Assert.Contains(live.Log, l => l == "WebScoket Game OnMessageRecv: msg = hello");
        // Nothing may be left over once the last packet is cut out.
        Assert.Equal(0, client.socket.buffCount);
        client.DisConnent();
    }

    [Fact]
    public async Task AFrameThatDoesNotFitTheFreeSpaceIsDroppedAndWhatWasBufferedSurvives()
    {
        await using var live = new LiveHarness(webSocket: true);
        var (peer, client) = await ConnectAsync(live);
        await using var _ = peer;
        var big = Packet(41, 60000);
        // With 100 bytes buffered, 81821 more make 81921, one over the 81920 limit, and 81921 more
        // make 82021. Both zero-filled frames must be dropped whole; the other 59991 bytes then
        // complete the 60091-byte packet.
        peer.Binary(big[..100]);
        peer.Binary(new byte[81821]);
        peer.Binary(new byte[81921]);
        peer.Binary(big[100..]);
        peer.Binary(Packet(42, 5));
        await peer.FlushAsync();

        Assert.True(live.RunUntil(() =>
        {
            client.OnUpdate();
            return Hall(live).Count == 2;
        }));

        Assert.Equal([(41, 60000), (42, 5)], Hall(live).Select(h => (h.ID, h.Body.Length)));
        Assert.Equal(big[91..], Hall(live)[0].Body);
        Assert.Contains(live.Log, l => l == "WebScoket Game 数据异常  buffCount + count == 81921  BUFF_SIZE == 81920");
        Assert.Contains(live.Log, l => l == "WebScoket Game 数据异常  buffCount + count == 82021  BUFF_SIZE == 81920");
        client.DisConnent();
    }

    /// <summary>
    /// Default tuple equality would compare the byte arrays by reference, so the bodies are
    /// compared by content here.
    /// </summary>
    private sealed class PacketComparer : IEqualityComparer<(int ID, byte[] Body)>
    {
        public bool Equals((int ID, byte[] Body) x, (int ID, byte[] Body) y) => x.ID == y.ID && x.Body.AsSpan().SequenceEqual(y.Body);

        /// <summary>
        /// Equal packets have equal IDs, so hashing the ID alone agrees with Equals.
        /// </summary>
        public int GetHashCode((int ID, byte[] Body) obj) => obj.ID;
    }
}
