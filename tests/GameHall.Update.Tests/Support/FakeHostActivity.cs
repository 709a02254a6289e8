using GameHall.Engine.Device;

namespace GameHall.Update.Tests.Support;

/// <summary>Stands in for the host activity: a given app version, and a record of the packages handed to the installer.</summary>
public sealed class FakeHostActivity(int versionCode) : IHostActivity
{
    public List<string> Installed { get; } = [];

    public string DeviceModel => "test-device";

    public string DeviceUniqueIdentifier => "test-device-id";

    public string? GetConfigInfo() => null;

    public string GetApplicationVersion() => versionCode + "|1.0." + versionCode;

    public void InstallApk(string apkPath) => Installed.Add(apkPath);

    public void ClipDataToClipboard(string text)
    {
    }

    public string GetTextFromClip() => string.Empty;

    public void RestartApp()
    {
    }

    public string GetCpuInfo() => "test-cpu";
}
