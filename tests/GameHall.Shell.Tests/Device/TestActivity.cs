/*
 * Answers device calls from memory, so shell code can run without a phone. ConfigInfo and Version
 * can be changed between calls, and Calls keeps the recorded calls in order, with the path
 * appended for InstallApk. Clipboard calls go to an in-memory clipboard and leave no record.
 */
using GameHall.Engine.Device;

namespace GameHall.Shell.Tests.Device;

/// <summary>A host activity whose answers the test sets and whose calls it records.</summary>
internal sealed class TestActivity : IHostActivity
{
    private readonly MemoryClipboard _clipboard = new();

    public string? ConfigInfo { get; set; }

    public string Version { get; set; } = "1|1.0.0";

    public List<string> Calls { get; } = [];

    public string DeviceModel => "Test Phone";

    public string DeviceUniqueIdentifier => "0123456789abcdef0123456789abcdef";

    public string? GetConfigInfo()
    {
        // Recorded before answering, so a call that returns null is counted too.
        Calls.Add("GetConfigInfo");
        return ConfigInfo;
    }

    public string GetApplicationVersion() => Version;

    public void InstallApk(string apkPath) => Calls.Add("InstallApk:" + apkPath);

    public void ClipDataToClipboard(string text) => _clipboard.SetText(text);

    public string GetTextFromClip() => _clipboard.GetText();

    public void RestartApp() => Calls.Add("RestartApp");

    public string GetCpuInfo() => "Test CPU";
}
