namespace GameHall.Engine.Device;

/// <summary>
/// The methods of the app's host activity, called by name from the shell's device bridge. Texts
/// in, texts out; every call is synchronous on the calling (main) thread.
/// </summary>
public interface IHostActivity
{
    /// <summary>The deployment configuration line, or null when the host has none.</summary>
    string? GetConfigInfo();

    /// <summary>The app version as "code|name", the code a decimal integer.</summary>
    string GetApplicationVersion();

    /// <summary>Hands a downloaded app package to the system to install (open).</summary>
    void InstallApk(string apkPath);

    void ClipDataToClipboard(string text);

    string GetTextFromClip();

    /// <summary>Saves the settings, starts the app again with the same arguments and quits this run.</summary>
    void RestartApp();

    /// <summary>The processor model.</summary>
    string GetCpuInfo();

    /// <summary>The device model name.</summary>
    string DeviceModel { get; }

    /// <summary>A stable identifier of this device, derived so that it never shows the machine's own identity.</summary>
    string DeviceUniqueIdentifier { get; }
}
