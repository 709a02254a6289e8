using GameHall.Engine.Logging;

namespace GameHall.App;

/// <summary>A player's build carries no content builder and no game server: --fish-game is not there.</summary>
internal sealed class FishGameRun : IAsyncDisposable
{
    private FishGameRun()
    {
    }

    public static FishGameRun? StartForWindow(bool busyRoom)
    {
        _ = busyRoom;
        EngineLog.Warning("--fish-game needs the content builder and the development game server, which a player's build does not carry.");
        return null;
    }

    public void StartInScene(double? autoplaySeconds, double? benchSeconds)
    {
        _ = autoplaySeconds;
        _ = benchSeconds;
    }

    public ValueTask DisposeAsync() => ValueTask.CompletedTask;
}
