namespace GameHall.DevServer.Game.Fish;

/// <summary>One kind of fish: a catch pays the bet times <see cref="Payout"/>; <see cref="Weight"/> is its share of the spawns.</summary>
public sealed record FishKind(int Kind, string Name, int Payout, int Weight, double LifetimeSeconds);
