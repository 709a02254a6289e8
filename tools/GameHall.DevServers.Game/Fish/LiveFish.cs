namespace GameHall.DevServer.Game.Fish;

/// <summary>A fish swimming in a room: it leaves at the end of its kind's lifetime or when caught.</summary>
internal sealed record LiveFish(uint Id, FishKind Kind, int TraceId, long SpawnMs, long GoneMs);
