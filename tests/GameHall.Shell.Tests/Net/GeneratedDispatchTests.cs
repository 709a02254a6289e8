/*
 * Runs generated packets through a game connection and compares the raised events with those
 * worked out from the bytes alone. Packets picks the field values and Shape writes them into
 * random bytes; the test then passes the packet to the transport's callback and calls OnUpdate to
 * have it handled. Expected is a second, independent statement of the dispatch rules, so a change
 * to those rules must be made there too. ArgsComparer bridges the argument types of the two sides.
 */
using System.Buffers.Binary;
using CsCheck;
using GameHall.Shell.Core;
using GameHall.Shell.Net;
using GameHall.Shell.Tests.Support;

namespace GameHall.Shell.Tests.Net;

/// <summary>
/// Generated packets as the transport delivers them, handled by the game connection: heads with
/// any identifier length, message IDs and sources around the game-message rule, bodies shorter than
/// the game head, packets cut short. Each packet raises exactly the events its bytes call for, or
/// none, and no handling ends in a caught exception.
/// </summary>
public sealed class GeneratedDispatchTests : IDisposable
{
    private const int KnownGame = 23;

    /// <summary>
    /// The IDs probe the rule "last two digits are 10". 2310 and 102310 carry the registered
    /// numbers 23 and 1023 in front, and 2410 an unregistered one. -90 leaves -90 in C#, where a
    /// modulo that is never negative would give 10.
    /// </summary>
    private static readonly Gen<byte[]> Packets =
        Gen.Select(
            Gen.Frequency((6, Gen.Const(0)), (3, Gen.Int[1, 64]), (1, Gen.Int[65, 255])),
            Gen.OneOf(Gen.Const(2310), Gen.Const(2301), Gen.Const(2410), Gen.Const(102310), Gen.Const(9001), Gen.Const(-90), Gen.Int),
            Gen.OneOf(Gen.Const(KnownGame), Gen.Const(1023), Gen.Const(10), Gen.Const(24), Gen.Int[0, 65535]),
            Gen.Int[0, 60],
            Gen.Frequency((4, Gen.Const(0)), (1, Gen.Int[1, 130])))
        .SelectMany((mid, msgID, srcFE, body, cut) =>
        {
            // An oversized identifier adds nothing to the size, as such a packet is refused
            // anyway. The cut shortens one packet in five, and Math.Max keeps at least one byte:
            // 73 + 18 + 30 cut by 130 still gives 1.
            var full = 73 + (mid <= 64 ? mid : 0) + 18 + body;
            return Gen.Byte.Array[Math.Max(1, full - cut)].Select(p => Shape(p, mid, msgID, srcFE));
        });

    private readonly NetFixture _net = new();
    private readonly LogCapture _log = new();
    private readonly FakeTransport _transport = new();
    private readonly GMClientConnection _game = new(GMClientType.Game);

    public GeneratedDispatchTests()
    {
        _game.AttachTransport(_transport);
        // Registers 23 and 1023, the two numbers that Expected treats as game sources and game
        // prefixes.
        _net.Config.AddCSGameID(KnownGame, 1023);
    }

    public void Dispose()
    {
        _log.Dispose();
        _net.Dispose();
    }

    // Random bytes with the fields the decoding looks at set where the packet has room for them.
    private static byte[] Shape(byte[] p, int mid, int msgID, int srcFE)
    {
        if (p.Length >= 2)
        {
            BinaryPrimitives.WriteUInt16BigEndian(p, (ushort)p.Length);
        }

        if (p.Length > 33)
        {
            p[33] = (byte)mid;
        }

        var m = 73 + mid;
        // The message ID takes bytes 0 to 3 of the message head and the source bytes 10 and 11, so
        // 12 bytes must be present. Shorter packets keep their random content.
        if (p.Length >= m + 12)
        {
            BinaryPrimitives.WriteInt32BigEndian(p.AsSpan(m), msgID);
            BinaryPrimitives.WriteUInt16BigEndian(p.AsSpan(m + 10), (ushort)srcFE);
        }

        return p;
    }

    [Fact]
    public void EveryPacketRaisesWhatItsBytesCallForOrNothing()
    {
        Packets.Sample(
            packet =>
            {
                // The connection and the event record serve all cases, so old events must go
                // first. This sharing is also why the sampling runs on one thread.
                _net.Events.Clear();
                _transport.msgHandleCallback!(packet);
                _game.OnUpdate();

                // Refused packets must leave the queue as well, or they would be handled again in
                // a later case.
                Assert.Equal(0, _game.QueuedCount);
                var expected = Expected(packet);
                // Comparing the names first also proves the counts equal, which makes the indexing
                // below valid.
                Assert.Equal(expected.Select(e => e.Name), _net.EventNames);
                for (var i = 0; i < expected.Count; i++)
                {
                    Assert.Equal(expected[i].Args, _net.Events[i].Args ?? [], ArgsComparer.Instance);
                }
            },
            iter: GeneratedDecoderTests.Cases,
            threads: 1);

        // A caught exception would look like a packet that raises nothing, so the log is searched
        // for its traces after the run.
        Assert.DoesNotContain(_log.Lines, l => l.Text.Contains("解析消息异常", StringComparison.Ordinal) || l.Text.StartsWith("NetDispatchData", StringComparison.Ordinal));
    }

    /// <summary>The events a packet must raise, read from its bytes by the wire layout.</summary>
    private static List<(string Name, object[] Args)> Expected(byte[] p)
    {
        // Without a length byte, mid becomes 0 and the offset 91, which such a short packet cannot
        // reach, so the result is the empty list.
        var mid = p.Length > 33 ? p[33] : 0;
        var offset = 73 + mid + 18;
        if (mid > 64 || p.Length < offset)
        {
            return [];
        }

        var msgID = BinaryPrimitives.ReadInt32BigEndian(p.AsSpan(73 + mid));
        int srcFE = BinaryPrimitives.ReadUInt16BigEndian(p.AsSpan(73 + mid + 10));
        List<(string, object[])> events = [(NotiConst.ReceiveServerMessage, [])];
        if (msgID % 100 == 10 && srcFE is KnownGame or 1023)
        {
            // A game message with fewer than 24 body bytes has no room for the game head and
            // raises the first event only.
            if (p.Length >= offset + 24)
            {
                var s = p.AsSpan(offset);
                var body = s[24..].ToArray();
                var head = (BinaryPrimitives.ReadUInt32BigEndian(s), BinaryPrimitives.ReadUInt32BigEndian(s[4..]), BinaryPrimitives.ReadUInt32BigEndian(s[8..]),
                    BinaryPrimitives.ReadUInt32BigEndian(s[12..]), BinaryPrimitives.ReadUInt32BigEndian(s[16..]), BinaryPrimitives.ReadUInt32BigEndian(s[20..]));
                // The cast keeps the first body byte boxed as a byte, while an empty body gives
                // the int 0. The comparison tells the two types apart.
                events.Add((NotiConst.GameNetDispatchData, [head, body, body.Length > 0 ? (object)body[0] : 0]));
            }

            return events;
        }

        // A registered prefix is stripped: 2301 becomes 1, and 2310 from source 24 becomes 10. An
        // unregistered one stays, so 2410 remains 2410.
        var id = msgID / 100 is KnownGame or 1023 ? msgID % 100 : msgID;
        events.Add((NotiConst.HallNetDispatchData, [id, p.AsSpan(offset).ToArray()]));
        return events;
    }

    /// <summary>Compares event arguments by value; a game head compares by its six fields.</summary>
    private sealed class ArgsComparer : IEqualityComparer<object>
    {
        public static readonly ArgsComparer Instance = new();

        /// <summary>
        /// Declared new because it hides the static object.Equals, which the fallback arm therefore
        /// calls by its full name.
        /// </summary>
        public new bool Equals(object? x, object? y) => (Normal(x), Normal(y)) switch
        {
            (byte[] a, byte[] b) => a.AsSpan().SequenceEqual(b),
            var (a, b) => object.Equals(a, b),
        };

        /// <summary>
        /// A constant agrees with any notion of equality, so it cannot contradict Equals.
        /// </summary>
        public int GetHashCode(object obj) => 0;

        private static object? Normal(object? value) => value switch
        {
            NetMessageHead h => (h.dwMessageSize, h.dwMainID, h.dwAssistantID, h.dwHandleCode, h.dwClientIP, h.dwCheck),
            _ => value,
        };
    }
}
