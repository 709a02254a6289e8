using System.Text.Json;

namespace GameHall.DevServer.Game.Fish;

/// <summary>
/// The fish room's rules: the game it answers for, the fish kinds with their payouts, how many
/// traces the content's formation file holds (IDs 1..<see cref="TraceCount"/>), the spawn pace,
/// the cannon's bet levels and the return-to-player rate the catches are drawn with.
/// </summary>
public sealed record FishRoomConfig
{
    public const int MaxSeats = 4;

    private static readonly JsonSerializerOptions Json = new() { PropertyNameCaseInsensitive = true, ReadCommentHandling = JsonCommentHandling.Skip };

    /// <summary>The game ID the room's messages are addressed to (MsgID = game x 100 + 10, DstFE = game).</summary>
    public int GameId { get; init; } = 101;

    public double ReturnToPlayer { get; init; } = 0.96;

    public int TraceCount { get; init; } = 16;

    public double SpawnIntervalSeconds { get; init; } = 0.5;

    public int MaxFish { get; init; } = 60;

    public double BulletLifetimeSeconds { get; init; } = 8;

    public int MaxShotsPerSecond { get; init; } = 10;

    public IReadOnlyList<long> BetLevels { get; init; } = [1, 2, 5, 10, 20, 50, 100];

    /// <summary>Seed of the room's random numbers; null for a fresh one per room.</summary>
    public int? Seed { get; init; }

    public IReadOnlyList<FishKind> Kinds { get; init; } =
    [
        new(1, "clownfish", 2, 30, 20),
        new(2, "angelfish", 3, 25, 20),
        new(3, "pufferfish", 4, 20, 20),
        new(4, "lanternfish", 5, 15, 22),
        new(5, "turtle", 8, 10, 24),
        new(6, "ray", 10, 8, 24),
        new(7, "swordfish", 15, 6, 26),
        new(8, "shark", 20, 4, 28),
        new(9, "golden whale", 100, 1, 32),
    ];

    public static FishRoomConfig Load(string file)
    {
        var config = JsonSerializer.Deserialize<FishRoomConfig>(File.ReadAllText(file), Json)
            ?? throw new InvalidDataException("the fish room configuration " + file + " is empty");
        config.Validate();
        return config;
    }

    /// <summary>Refuses a configuration the room cannot run with, naming the field.</summary>
    public void Validate()
    {
        Require(GameId is > 0 and < short.MaxValue / 100, "gameId must be 1..326");
        Require(ReturnToPlayer is > 0 and <= 1, "returnToPlayer must be in (0, 1]");
        Require(TraceCount is >= 1 and <= ushort.MaxValue, "traceCount must be 1..65535");
        Require(SpawnIntervalSeconds > 0, "spawnIntervalSeconds must be above 0");

        // The room's snapshot of live fish must fit one packet.
        Require(MaxFish is >= 1 and <= 2000, "maxFish must be 1..2000");
        Require(BulletLifetimeSeconds > 0, "bulletLifetimeSeconds must be above 0");
        Require(MaxShotsPerSecond >= 1, "maxShotsPerSecond must be 1 or more");
        Require(BetLevels.Count > 0 && BetLevels.All(b => b > 0), "betLevels must be positive numbers");
        Require(Kinds.Count > 0, "kinds must not be empty");
        Require(Kinds.Select(k => k.Kind).Distinct().Count() == Kinds.Count, "kinds must have distinct IDs");
        foreach (var k in Kinds)
        {
            Require(k.Kind is >= 1 and <= ushort.MaxValue && k.Payout >= 1 && k.Weight >= 1 && k.LifetimeSeconds > 0, "fish kind " + k.Kind + " needs an ID of 1..65535, payout >= 1, weight >= 1 and a lifetime above 0");
        }
    }

    private static void Require(bool ok, string message)
    {
        if (!ok)
        {
            throw new InvalidDataException("fish room configuration: " + message);
        }
    }
}
