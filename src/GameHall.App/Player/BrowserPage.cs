using GameHall.Engine;
using GameHall.Engine.Logging;
using GameHall.Shell.Core;

namespace GameHall.App;

/// <summary>
/// A player's build is the native shell: the browser build runs in a browser with a real hosting
/// page, and the in-process page emulator is a development tool this build does not carry.
/// </summary>
internal sealed class BrowserPage : IDisposable
{
    private BrowserPage()
    {
    }

    public static BrowserPage? StartIfWanted(AppOptions options, Runtime runtime)
    {
        _ = runtime;
        if (options.WebBuild)
        {
            EngineLog.Warning("--web-build needs the hosting page emulator, which a player's build does not carry; running the native build.");
        }

        BuildTarget.Select(BuildTarget.Native);
        return null;
    }

    public void Dispose()
    {
    }
}
