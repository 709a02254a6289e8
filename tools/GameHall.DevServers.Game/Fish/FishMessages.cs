namespace GameHall.DevServer.Game.Fish;

/// <summary>Command IDs of the fish room's game messages (main command <see cref="Main"/>); FISH_ROOM.md gives the bodies.</summary>
public static class FishMessages
{
    public const uint Main = 1;

    // Client to server.
    public const uint Enter = 1;
    public const uint Fire = 2;
    public const uint Hit = 3;
    public const uint Leave = 4;

    // Server to client.
    public const uint EnterResult = 101;
    public const uint FishSpawned = 102;
    public const uint ShotFired = 103;
    public const uint FireResult = 104;
    public const uint HitResult = 105;
    public const uint FishCaught = 106;
    public const uint PlayerJoined = 107;
    public const uint PlayerLeft = 108;

    /// <summary>Bytes of one fish entry: uint32 fish ID, uint16 kind, uint16 trace ID, int64 spawn time (Unix ms).</summary>
    public const int FishEntryLength = 16;

    /// <summary>Bytes of one player entry: byte seat, uint32 user ID, int64 balance.</summary>
    public const int PlayerEntryLength = 13;
}
