using GameHall.Engine.Logging;

namespace GameHall.App;

/// <summary>The demo of a development build: the repository's content on in-process servers.</summary>
internal static class DemoMode
{
    /// <summary>
    /// Without --config, --deployment or --packaged the app runs the demo, when the repository's
    /// content is found: its start (building content, starting the servers) runs on a worker while
    /// the app builds its start scene; the app waits for it before the first frame. Null without a demo.
    /// </summary>
    public static Task<IAsyncDisposable>? StartIfWanted(AppOptions options)
    {
        if (options.Config is not null || options.Deployment is not null || options.Packaged is not null || options.Gallery || options.FishGame)
        {
            return null;
        }

        var source = options.DemoContent is { } given ? Path.GetFullPath(given) : DemoEnvironment.FindContentSource();
        if (source is null)
        {
            EngineLog.Warning("No demo content found (content/hall/game.json above the app or the working folder); running on the deployment file and the packaged content.");
            return null;
        }

        return Task.Run(async () => (IAsyncDisposable)await DemoEnvironment.StartAsync(source).ConfigureAwait(false));
    }

    /// <summary>The repository's content source above the app or the working folder, or null.</summary>
    public static string? FindContentSource() => DemoEnvironment.FindContentSource();
}
