using System.ComponentModel;
using System.Diagnostics;
using System.Reflection;
using System.Text;
using System.Text.Json;
using GameHall.Engine.Logging;
using GameHall.Engine.Storage;

namespace GameHall.Engine.Device;

/// <summary>
/// The host activity of the desktop: configuration from the launch (or the packaged
/// "ConfigInfo.json"), the app version, installing by opening the file with the system's default
/// handler, the host's clipboard, restarting the same executable, and the processor model.
/// </summary>
public sealed class DesktopActivity : IHostActivity
{
    public const string PackagedConfigFileName = "ConfigInfo.json";

    private string? _deviceId;

    public DesktopActivity(IClipboard clipboard)
    {
        Clipboard = clipboard;
        (VersionCode, VersionName) = EntryVersion();
    }

    public IClipboard Clipboard { get; }

    /// <summary>Asked first for the configuration line; when it gives nothing the packaged file is read.</summary>
    public Func<string?>? ConfigInfoSource { get; set; }

    public int VersionCode { get; set; }

    public string VersionName { get; set; }

    /// <summary>The launch arguments, given again to the restarted app.</summary>
    public IReadOnlyList<string> Arguments { get; set; } = [];

    /// <summary>Starts a child process (restart, open with the default handler); false when it could not be started.</summary>
    public Func<ProcessStartInfo, bool> StartProcess { get; set; } = StartDetached;

    public string DeviceModel => DeviceInfo.DeviceModel();

    public string DeviceUniqueIdentifier => _deviceId ??= DeviceInfo.DeviceUniqueIdentifier();

    public string? GetConfigInfo()
    {
        var text = ConfigInfoSource?.Invoke();
        return !string.IsNullOrEmpty(text) ? text : ReadPackagedConfigInfo();
    }

    public string GetApplicationVersion() => VersionCode + "|" + VersionName;

    public void InstallApk(string apkPath)
    {
        if (string.IsNullOrWhiteSpace(apkPath) || !File.Exists(apkPath))
        {
            EngineLog.Error("InstallApk: the package \"" + apkPath + "\" does not exist.");
            return;
        }

        // A full path, so the opener never takes the file name for one of its options.
        var start = new ProcessStartInfo("xdg-open") { UseShellExecute = false };
        start.ArgumentList.Add(Path.GetFullPath(apkPath));
        if (!StartProcess(start))
        {
            EngineLog.Error("InstallApk: the package \"" + apkPath + "\" could not be opened with the default handler.");
        }
    }

    public void ClipDataToClipboard(string text) => Clipboard.SetText(text ?? string.Empty);

    public string GetTextFromClip() => Clipboard.GetText();

    public void RestartApp()
    {
        StoredSettings.Save();
        var start = SameExecutable(Arguments);
        if (start is null || !StartProcess(start))
        {
            // Quitting without a new run would look like a crash to the user.
            EngineLog.Error("RestartApp: the app could not be started again; this run goes on.");
            return;
        }

        if (Runtime.HasCurrent)
        {
            Application.Quit();
        }
    }

    public string GetCpuInfo() => DeviceInfo.CpuModel();

    /// <summary>The "ConfigInfo" text of the packaged "ConfigInfo.json"; null when there is none, or (logged) when it cannot be read.</summary>
    public static string? ReadPackagedConfigInfo()
    {
        if (!TryReadPackagedConfigInfo(out var text, out var error))
        {
            EngineLog.Error(error);
        }

        return text;
    }

    /// <summary>
    /// The "ConfigInfo" text of the packaged "ConfigInfo.json" (null when there is no such file), or
    /// false with a line naming the file and what is wrong with it.
    /// </summary>
    public static bool TryReadPackagedConfigInfo(out string? text, out string error)
    {
        text = null;
        error = string.Empty;
        var path = Path.Combine(AppPaths.StreamingAssetsPath, PackagedConfigFileName);
        if (!File.Exists(path))
        {
            return true;
        }

        try
        {
            var bytes = File.ReadAllBytes(path);
            var span = bytes.AsSpan();
            if (span.StartsWith(Encoding.UTF8.Preamble))
            {
                span = span[3..];
            }

            using var doc = JsonDocument.Parse(span.ToArray());
            if (doc.RootElement.ValueKind == JsonValueKind.Object
                && doc.RootElement.TryGetProperty("ConfigInfo", out var value)
                && value.ValueKind == JsonValueKind.String)
            {
                text = value.GetString();
                return true;
            }

            error = "\"" + path + "\" has no text member \"ConfigInfo\".";
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException)
        {
            error = "\"" + path + "\" could not be read: " + ex.Message;
        }

        return false;
    }

    /// <summary>How to start this executable again: the app host itself, or dotnet with the app's assembly.</summary>
    internal static ProcessStartInfo? SameExecutable(IReadOnlyList<string> arguments)
    {
        var host = Environment.ProcessPath;
        if (string.IsNullOrEmpty(host))
        {
            return null;
        }

        var start = new ProcessStartInfo(host) { UseShellExecute = false, WorkingDirectory = Environment.CurrentDirectory };
        if (Path.GetFileNameWithoutExtension(host).Equals("dotnet", StringComparison.OrdinalIgnoreCase))
        {
            var entry = Assembly.GetEntryAssembly()?.Location;
            if (string.IsNullOrEmpty(entry))
            {
                return null;
            }

            start.ArgumentList.Add(entry);
        }

        foreach (var arg in arguments)
        {
            start.ArgumentList.Add(arg);
        }

        return start;
    }

    private static bool StartDetached(ProcessStartInfo start)
    {
        try
        {
            using var process = Process.Start(start);
            return process is not null;
        }
        catch (Exception ex) when (ex is Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            EngineLog.Error("\"" + start.FileName + "\" could not be started: " + ex.Message);
            return false;
        }
    }

    /// <summary>Code major·10000 + minor·100 + build and the version text of the entry assembly.</summary>
    private static (int Code, string Name) EntryVersion()
    {
        var assembly = Assembly.GetEntryAssembly();
        var version = assembly?.GetName().Version ?? new Version(0, 0, 0);
        var code = (version.Major * 10000) + (version.Minor * 100) + Math.Max(0, version.Build);
        var name = assembly?.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? version.ToString(3);
        var plus = name.IndexOf('+', StringComparison.Ordinal);
        return (code, plus >= 0 ? name[..plus] : name);
    }
}
