using GameHall.Shell.Core;

namespace GameHall.Shell.Device;

/// <summary>
/// Where the desktop host activity takes the configuration line from: the --config text, else
/// what the demo mode supplies. (The activity itself falls back to the packaged "ConfigInfo.json".)
/// </summary>
public static class DesktopConfigInfo
{
    /// <summary>Filled by the demo mode with the configuration of its own servers.</summary>
    public static Func<string?>? DemoConfigInfo
    {
        get => ShellContext.Current.DemoConfigInfo;
        set => ShellContext.Current.DemoConfigInfo = value;
    }

    public static string? Read() =>
        !string.IsNullOrEmpty(LaunchSettings.ConfigText) ? LaunchSettings.ConfigText : DemoConfigInfo?.Invoke();
}
