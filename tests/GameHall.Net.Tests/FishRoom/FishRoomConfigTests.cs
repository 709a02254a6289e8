/*
 * Checks FishRoomConfig.Load against JSON written to a temporary file: good values arrive in the
 * matching properties, and unusable ones raise an error that names the culprit. xUnit builds a new
 * instance for each case, so every case has its own file, deleted by Dispose.
 */
using GameHall.DevServer.Game.Fish;

namespace GameHall.Net.Tests.FishRoom;

public sealed class FishRoomConfigTests : IDisposable
{
    private readonly string _file = Path.GetTempFileName();

    public void Dispose() => File.Delete(_file);

    [Fact]
    public void AConfigurationFileGivesTheKindsTheRateAndTheTraceCount()
    {
        File.WriteAllText(_file, """
            { "gameId": 102, "returnToPlayer": 0.9, "traceCount": 40,
              "kinds": [ { "kind": 3, "name": "eel", "payout": 6, "weight": 2, "lifetimeSeconds": 12 } ] }
            """);
        var config = FishRoomConfig.Load(_file);
        Assert.Equal((102, 0.9, 40), (config.GameId, config.ReturnToPlayer, config.TraceCount));
        Assert.Equal([new FishKind(3, "eel", 6, 2, 12)], config.Kinds);
        // The JSON leaves this setting out, so the value shows that an absent key keeps its
        // default.
        Assert.Equal(10, config.MaxShotsPerSecond);
    }

    [Theory]
    [InlineData("""{ "returnToPlayer": 1.5 }""", "returnToPlayer")]
    [InlineData("""{ "traceCount": 0 }""", "traceCount")]
    [InlineData("""{ "maxFish": 5000 }""", "maxFish")]
    [InlineData("""{ "betLevels": [10, -1] }""", "betLevels")]
    [InlineData("""{ "kinds": [] }""", "kinds")]
    [InlineData("""{ "kinds": [ { "kind": 1, "name": "a", "payout": 0, "weight": 1, "lifetimeSeconds": 5 } ] }""", "fish kind 1")]
    [InlineData("""{ "kinds": [ { "kind": 1, "name": "a", "payout": 2, "weight": 1, "lifetimeSeconds": 5 }, { "kind": 1, "name": "b", "payout": 2, "weight": 1, "lifetimeSeconds": 5 } ] }""", "distinct")]
    public void AConfigurationTheRoomCannotRunWithIsRefusedByName(string json, string named)
    {
        File.WriteAllText(_file, json);
        // Assert.Throws accepts only this exact exception type, so a JSON parser error would fail
        // the case. The message must then hold the setting's name, the kind's number, or
        // "distinct" for a repeated kind.
        var error = Assert.Throws<InvalidDataException>(() => FishRoomConfig.Load(_file));
        Assert.Contains(named, error.Message, StringComparison.Ordinal);
    }
}
