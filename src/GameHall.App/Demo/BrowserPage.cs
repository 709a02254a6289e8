using GameHall.DevServer.Page;
using GameHall.Engine;
using GameHall.Engine.Device;
using GameHall.Engine.Logging;
using GameHall.Engine.Storage;
using GameHall.Shell.Core;
using GameHall.Shell.Device;

namespace GameHall.App;

/// <summary>
/// Chooses the build of this run from the command line, once, before the start scene is made; the
/// browser build gets its hosting page, emulated in-process with its cache in the data folder.
/// </summary>
internal sealed class BrowserPage : IDisposable
{
    private readonly HostPageEmulator _emulator;

    private BrowserPage(HostPageEmulator emulator) => _emulator = emulator;

    /// <summary>The page's own storage, apart from the native game tree.</summary>
    public static string CacheRoot => Path.Combine(AppPaths.PersistentDataPath, "WebPage", "cache");

    public static BrowserPage? StartIfWanted(AppOptions options, Runtime runtime)
    {
        if (!options.WebBuild)
        {
            BuildTarget.Select(BuildTarget.Native);
            return null;
        }

        BuildTarget.Select(BuildTarget.Browser(options.WebCache));
        var emulator = new HostPageEmulator(new HostPageEmulatorOptions
        {
            CacheRoot = CacheRoot,
            Post = runtime.Post,
            CallApp = message => PhoneManager.Instance?.JsCallApp(message),
        });
        emulator.StartAsync().GetAwaiter().GetResult();
        HostPage.Current = emulator;
        EngineLog.Info("Browser build" + (options.WebCache ? " with the page cache" : " without the page cache") + "; hosting page emulated at " + emulator.BaseAddress);
        return new BrowserPage(emulator);
    }

    public void Dispose()
    {
        if (ReferenceEquals(HostPage.Current, _emulator))
        {
            HostPage.Current = null;
        }

        _emulator.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }
}
