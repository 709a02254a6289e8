/*
 * Keeps the fish rooms and the record of which player sits in which. Handle parses a message's
 * game head and passes it to Enter, to the player's current room, or to Drop. Rooms are created
 * when first asked for and stay in place when empty. A player is in one room at a time: Enter
 * leaves the old one before joining another. Tick passes the clock's time to the existing rooms.
 */
using System.Buffers.Binary;
using System.Collections.Concurrent;
using GameHall.Shell.Core;

namespace GameHall.DevServer.Game.Fish;

/// <summary>The fish rooms of a game server: routes the fish game's messages to the player's room and runs the rooms' clock.</summary>
internal sealed class FishRoomService(FishRoomConfig config, WalletBook wallets, TimeProvider clock)
{
    public const int MaxRooms = 64;

    private readonly ConcurrentDictionary<int, FishRoom> _rooms = new();
    /// <summary>
    /// Holds only players whose room accepted them; Fire and Hit find their room here, not from the
    /// packet.
    /// </summary>
    private readonly ConcurrentDictionary<IFishPlayer, FishRoom> _seated = new();
    /// <summary>
    /// Makes checking a player's current room, leaving it and choosing the next one a single step
    /// between concurrent entries.
    /// </summary>
    private readonly Lock _placing = new();

    public FishRoomConfig Config { get; } = config;

    public long NowMs => clock.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>Whether a packet is a game message for the fish game.</summary>
    public bool Handles(ClientPacket packet) => packet.MsgID == (Config.GameId * 100) + 10 && packet.DstFE == Config.GameId;

    public void Handle(IFishPlayer player, ClientPacket packet)
    {
        var body = packet.Body;
        // The game head is 24 bytes, with the main command at offset 4 and the sub-command at 8;
        // the message's own fields follow it.
        if (body.Length < 24)
        {
            Debuger.LogWarning("--- dev fish room: a game message shorter than its game head, dropped");
            return;
        }

        var main = BinaryPrimitives.ReadUInt32BigEndian(body[4..]);
        var sub = BinaryPrimitives.ReadUInt32BigEndian(body[8..]);
        body = body[24..];
        if (main != FishMessages.Main)
        {
            Debuger.LogWarning("--- dev fish room: main command " + main + " is not the fish room's, dropped");
            return;
        }

        var now = NowMs;
        switch (sub)
        {
            case FishMessages.Enter:
                Enter(player, packet.SrcID, now);
                break;
            case FishMessages.Fire:
                if (RoomOf(player) is { } fireRoom)
                {
                    fireRoom.Fire(player, body, now);
                }
                else
                {
                    // Without a room the refusal is built here, in the same 22-byte layout as
                    // FishRoom's, with the tag echoed when the body is long enough to hold it.
                    Refuse(player, FishMessages.FireResult, new BodyWriter(22).Int16(FishResult.NotSeated).UInt32(body.Length >= 10 ? BinaryPrimitives.ReadUInt32BigEndian(body[6..]) : 0).UInt32(0).Int32(0).Int64(0).Written);
                }

                break;
            case FishMessages.Hit:
                if (RoomOf(player) is { } hitRoom)
                {
                    hitRoom.Hit(player, body, now);
                }
                else
                {
                    Refuse(player, FishMessages.HitResult, new BodyWriter(27).Int16(FishResult.NotSeated).UInt32(0).UInt32(0).Byte(0).Int64(0).Int64(0).Written);
                }

                break;
            case FishMessages.Leave:
                Drop(player);
                break;
            default:
                Debuger.LogWarning("--- dev fish room: sub-command " + sub + " unknown, dropped");
                break;
        }
    }

    /// <summary>The player's connection ended: its seat is freed.</summary>
    public void Drop(IFishPlayer player)
    {
        // The removal succeeds for one caller only, so a leave message followed by a disconnect
        // frees the seat once.
        if (_seated.TryRemove(player, out var room))
        {
            room.Leave(player);
        }
    }

    public void Tick()
    {
        var now = NowMs;
        foreach (var room in _rooms.Values)
        {
            room.Tick(now);
        }
    }

    public int FishIn(int roomId) => _rooms.TryGetValue(roomId, out var room) ? room.FishCount : 0;

    private FishRoom? RoomOf(IFishPlayer player) => _seated.GetValueOrDefault(player);

    private void Enter(IFishPlayer player, int wanted, long now)
    {
        FishRoom room;
        lock (_placing)
        {
            var current = RoomOf(player);
            // A player in room 3 who asks for 3, or for no valid room such as 0, stays there and
            // gets a new snapshot; asking for 5 moves it.
            if (current is not null && (wanted == current.Id || wanted is < 1 or > MaxRooms))
            {
                room = current;
            }
            else
            {
                Drop(player);

                // A room ID of 1..64 asks for that room; any other value takes the first room with a free seat.
                room = wanted is >= 1 and <= MaxRooms ? _rooms.GetOrAdd(wanted, id => new FishRoom(id, Config, wallets)) : FreeRoom();
            }
        }

        // Called outside the placing lock. The room makes the final decision on the seat, and a
        // refused player is not recorded, so its shots are answered with NotSeated.
        if (room.Enter(player, now))
        {
            _seated[player] = room;
        }
    }

    private FishRoom FreeRoom()
    {
        // Fills the lowest room IDs first and creates a room only when those before it are full.
        for (var id = 1; id <= MaxRooms; id++)
        {
            var room = _rooms.GetOrAdd(id, i => new FishRoom(i, Config, wallets));
            if (room.HasFreeSeat)
            {
                return room;
            }
        }

        // With no seat free anywhere, the last room is returned so that its Enter answers
        // RoomFull.
        return _rooms[MaxRooms];
    }

    private void Refuse(IFishPlayer player, uint sub, ReadOnlySpan<byte> body) =>
        player.Post(ReplyWriter.Game((Config.GameId * 100) + 10, (ushort)Config.GameId, 0, 0, FishMessages.Main, sub, body, player.Uin));
}
