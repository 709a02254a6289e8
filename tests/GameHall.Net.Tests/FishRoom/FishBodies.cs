/*
 * Turns the raw bodies of fish room messages into records that the tests can compare. Each public
 * reader handles one kind of body, taking fields at fixed byte offsets through DataParse, and the
 * two bodies that carry a fish list share ReadFish. No message type is read from the body, so the
 * caller must choose the reader by message id. The offsets have to move together with the server's
 * layout.
 */
using GameHall.DevServer.Game.Fish;
using GameHall.Shell.Net;

namespace GameHall.Net.Tests.FishRoom;

/// <summary>The fish room's bodies read back with the byte-order codec the scripts use.</summary>
internal static class FishBodies
{
    /// <summary>
    /// Value equality of this record lets tests compare whole fish lists element by element.
    /// </summary>
    public sealed record Fish(uint Id, int Kind, int Trace, long SpawnMs);

    public sealed record Player(int Seat, uint Uin, long Balance);

    public sealed record Enter(short Result, int Seat, long Balance, long NowMs, List<Player> Players, List<Fish> Fish);

    public sealed record FireAnswer(short Result, uint Tag, uint Bullet, int Bet, long Balance);

    public sealed record Shot(int Seat, uint Bullet, int Bet, short Angle, long NowMs, long Balance);

    public sealed record HitAnswer(short Result, uint Bullet, uint Fish, bool Caught, long Win, long Balance);

    public sealed record Caught(int Seat, uint Fish, uint Bullet, long Win, long Balance);

    /// <summary>
    /// The fixed head is result at 0, seat at 2, balance at 3, time at 11 and the player count at
    /// 19, so player entries start at 20.
    /// </summary>
    public static Enter ReadEnter(byte[] b)
    {
        var players = new List<Player>();
        var at = 20;
        for (var i = 0; i < DataParse.NetworkToHostOrderToByte(b, 19); i++, at += FishMessages.PlayerEntryLength)
        {
            players.Add(new Player(DataParse.NetworkToHostOrderToByte(b, at), (uint)DataParse.NetworkToHostOrderToUInt32(b, at + 1), DataParse.NetworkToHostOrderToInt64(b, at + 5)));
        }

        // The loop leaves the offset just past the last player, where the two-byte fish count
        // sits; with no players that is byte 20 and the fish start at 22.
        var count = DataParse.NetworkToHostOrderToUInt16(b, at);
        return new Enter(
            (short)DataParse.NetworkToHostOrderToInt16(b, 0),
            DataParse.NetworkToHostOrderToByte(b, 2),
            DataParse.NetworkToHostOrderToInt64(b, 3),
            DataParse.NetworkToHostOrderToInt64(b, 11),
            players,
            ReadFish(b, at + 2, count));
    }

    /// <summary>
    /// Time fills bytes 0 to 7 and the count bytes 8 and 9, hence fish from 10.
    /// </summary>
    public static (long NowMs, List<Fish> Fish) ReadSpawned(byte[] b) =>
        (DataParse.NetworkToHostOrderToInt64(b, 0), ReadFish(b, 10, DataParse.NetworkToHostOrderToUInt16(b, 8)));

    public static FireAnswer ReadFire(byte[] b) => new(
        (short)DataParse.NetworkToHostOrderToInt16(b, 0), (uint)DataParse.NetworkToHostOrderToUInt32(b, 2), (uint)DataParse.NetworkToHostOrderToUInt32(b, 6),
        DataParse.NetworkToHostOrderToInt32(b, 10), DataParse.NetworkToHostOrderToInt64(b, 14));

    public static Shot ReadShot(byte[] b) => new(
        DataParse.NetworkToHostOrderToByte(b, 0), (uint)DataParse.NetworkToHostOrderToUInt32(b, 1), DataParse.NetworkToHostOrderToInt32(b, 5),
        (short)DataParse.NetworkToHostOrderToInt16(b, 9), DataParse.NetworkToHostOrderToInt64(b, 11), DataParse.NetworkToHostOrderToInt64(b, 19));

    /// <summary>
    /// The caught flag is one byte at 10, and only the value 1 reads as true.
    /// </summary>
    public static HitAnswer ReadHit(byte[] b) => new(
        (short)DataParse.NetworkToHostOrderToInt16(b, 0), (uint)DataParse.NetworkToHostOrderToUInt32(b, 2), (uint)DataParse.NetworkToHostOrderToUInt32(b, 6),
        DataParse.NetworkToHostOrderToByte(b, 10) == 1, DataParse.NetworkToHostOrderToInt64(b, 11), DataParse.NetworkToHostOrderToInt64(b, 19));

    public static Caught ReadCaught(byte[] b) => new(
        DataParse.NetworkToHostOrderToByte(b, 0), (uint)DataParse.NetworkToHostOrderToUInt32(b, 1), (uint)DataParse.NetworkToHostOrderToUInt32(b, 5),
        DataParse.NetworkToHostOrderToInt64(b, 9), DataParse.NetworkToHostOrderToInt64(b, 17));

    /// <summary>
    /// The caller gives the offset of the first entry, past the count. Fields use 16 bytes: id,
    /// kind at 4, trace at 6, spawn time at 8. A count of zero gives an empty list.
    /// </summary>
    private static List<Fish> ReadFish(byte[] b, int at, int count)
    {
        var fish = new List<Fish>();
        for (var i = 0; i < count; i++, at += FishMessages.FishEntryLength)
        {
            fish.Add(new Fish((uint)DataParse.NetworkToHostOrderToUInt32(b, at), DataParse.NetworkToHostOrderToUInt16(b, at + 4), DataParse.NetworkToHostOrderToUInt16(b, at + 6), DataParse.NetworkToHostOrderToInt64(b, at + 8)));
        }

        return fish;
    }
}
