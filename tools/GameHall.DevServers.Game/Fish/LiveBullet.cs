namespace GameHall.DevServer.Game.Fish;

/// <summary>A bullet the room accepted: whose it is, what was bet, and whether a hit has used it.</summary>
internal sealed class LiveBullet(uint id, IFishPlayer owner, int seat, long bet, long goneMs)
{
    public uint Id { get; } = id;

    public IFishPlayer Owner { get; } = owner;

    public int Seat { get; } = seat;

    public long Bet { get; } = bet;

    public long GoneMs { get; } = goneMs;

    public bool Used { get; set; }
}
