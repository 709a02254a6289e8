using System.Diagnostics;
using System.Text;
using GameHall.Engine.Device;
using GameHall.Engine.Hosting;
using GameHall.Engine.Storage;
using Xunit;

namespace GameHall.Engine.Tests.Device;

public sealed class DesktopActivityTests : IDisposable
{
    // Each test runs in an engine context of its own, so tests can run side by side.
    private readonly EngineContext _context = EngineContext.BeginNew();

    private readonly string _dir = Directory.CreateTempSubdirectory("gh-activity-").FullName;
    /// <summary>
    /// Field initialisers run before the constructor body, so these two hold the paths as they were
    /// before the test redirects them.
    /// </summary>
    private readonly string _savedDataPath = AppPaths.DataPath;
    private readonly string _savedPersistentPath = AppPaths.PersistentDataPath;
    private readonly HeadlessHost _host = new();
    private readonly List<ProcessStartInfo> _started = [];
    private readonly DesktopActivity _activity;

    public DesktopActivityTests()
    {
        AppPaths.DataPath = _dir;
        AppPaths.PersistentDataPath = Path.Combine(_dir, "data");
        // The settings must be reopened after the paths change, so that they are read from and
        // written to the temporary folder.
        StoredSettings.Reopen();
        _activity = new DesktopActivity(new MemoryClipboard())
        {
            StartProcess = s =>
            {
                // The request is recorded before the result is returned, so a start that fails
                // still shows up in _started.
                _started.Add(s);
                return StartSucceeds;
            },
        };
    }

    /// <summary>
    /// Read when a process is started, not when the delegate is made, so a test can change it after
    /// construction.
    /// </summary>
    private bool StartSucceeds { get; set; } = true;

    /// <summary>
    /// The order matters: the host stops first, the paths go back before the settings reopen, and
    /// the folder is deleted last, when the settings no longer point into it.
    /// </summary>
    public void Dispose()
    {
        _host.Shutdown();
        AppPaths.DataPath = _savedDataPath;
        AppPaths.PersistentDataPath = _savedPersistentPath;
        StoredSettings.Reopen();
        Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void TheConfigurationComesFromTheSourceElseFromThePackagedFileWithOrWithoutAByteOrderMark()
    {
        // With neither a source nor a file the answer is null, not an empty string.
        Assert.Null(_activity.GetConfigInfo());

        Directory.CreateDirectory(AppPaths.StreamingAssetsPath);
        var file = Path.Combine(AppPaths.StreamingAssetsPath, "ConfigInfo.json");
        // GetBytes adds no byte order mark, so the preamble is put in front by hand. The reader
        // has to skip it before parsing the JSON.
        File.WriteAllBytes(file, [.. Encoding.UTF8.Preamble, .. Encoding.UTF8.GetBytes("""{"ConfigInfo": "sub|12"}""")]);
        Assert.Equal("sub|12", _activity.GetConfigInfo());

        // An empty string from the source counts as no answer and falls through to the file, while
        // "|7|1" below is used unchanged although its first part is empty.
        _activity.ConfigInfoSource = () => string.Empty;
        Assert.Equal("sub|12", _activity.GetConfigInfo());
        _activity.ConfigInfoSource = () => "|7|1";
        Assert.Equal("|7|1", _activity.GetConfigInfo());

        _activity.ConfigInfoSource = null;
        // A missing "ConfigInfo" key and broken JSON both give null without throwing. The file is
        // read again on each call, so the rewritten text takes effect at once.
        File.WriteAllText(file, """{"Config": "sub|12"}""");
        Assert.Null(_activity.GetConfigInfo());
        File.WriteAllText(file, "{broken");
        Assert.Null(_activity.GetConfigInfo());
    }

    [Fact]
    public void TheVersionIsCodeBarName()
    {
        _activity.VersionCode = 10203;
        _activity.VersionName = "1.2.3";
        Assert.Equal("10203|1.2.3", _activity.GetApplicationVersion());
    }

    [Fact]
    public void RestartSavesTheSettingsStartsTheSameExecutableWithTheSameArgumentsAndQuits()
    {
        // The last argument holds a space and a bar, which shows that arguments are passed on as
        // separate items and not joined into one command line and split again.
        _activity.Arguments = ["--headless", "--config", "a b|12"];
        StoredSettings.SetInt("Key_Test", 3);

        _activity.RestartApp();

        var start = Assert.Single(_started);
        Assert.Equal(Environment.ProcessPath, start.FileName);
        // Compares the final three, so anything placed ahead of the app's own arguments does not
        // affect the result.
        Assert.Equal(["--headless", "--config", "a b|12"], start.ArgumentList.TakeLast(3));
        Assert.False(start.UseShellExecute);
        // A fresh store reads the file from disk, which proves the value was saved before the quit
        // and not merely held in memory.
        Assert.Equal(3, new SettingsStore(Path.Combine(AppPaths.PersistentDataPath, StoredSettings.FileName)).GetInt("Key_Test"));
        Assert.True(_host.Runtime.QuitRequested);
    }

    /// <summary>
    /// Quitting depends on a successful start. If the new process can't start, the user keeps the
    /// running one.
    /// </summary>
    [Fact]
    public void ARestartThatCannotStartTheAppKeepsThisRunGoing()
    {
        StartSucceeds = false;
        _activity.RestartApp();

        Assert.Single(_started);
        Assert.False(_host.Runtime.QuitRequested);
    }

    [Fact]
    public void InstallOpensAnExistingPackageByItsFullPathAndIgnoresAMissingOne()
    {
        _activity.InstallApk(Path.Combine(_dir, "missing.apk"));
        Assert.Empty(_started);

        // A name starting with a dash could be taken for an option by the opener. The full path
        // starts with the folder instead, which is why the relative name must be expanded.
        var apk = Path.Combine(_dir, "-new.apk");
        File.WriteAllText(apk, "pk");
        // The current directory belongs to the whole process, so it is restored even if the
        // install call throws.
        var cwd = Environment.CurrentDirectory;
        Environment.CurrentDirectory = _dir;
        try
        {
            _activity.InstallApk("-new.apk");
        }
        finally
        {
            Environment.CurrentDirectory = cwd;
        }

        var start = Assert.Single(_started);
        Assert.Equal("xdg-open", start.FileName);
        Assert.Equal([apk], start.ArgumentList);
    }

    [Fact]
    public void TheClipboardKeepsTheLastText()
    {
        Assert.Equal(string.Empty, _activity.GetTextFromClip());
        _activity.ClipDataToClipboard("复制 me");
        Assert.Equal("复制 me", _activity.GetTextFromClip());
    }

    [Fact]
    public void TheDeviceIdentifierIsAStableHashThatDoesNotShowTheMachineIdentity()
    {
        const string machine = "4f1c2d3e4f5a6b7c8d9e0f1a2b3c4d5e";
        var id = DeviceInfo.IdentifierFrom(machine);

        Assert.Matches("^[0-9a-f]{32}$", id);
        // A trailing newline must not change the result, because a machine identity read from a
        // file usually ends with one.
        Assert.Equal(id, DeviceInfo.IdentifierFrom(machine + "\n"));
        Assert.NotEqual(id, DeviceInfo.IdentifierFrom("4f1c2d3e4f5a6b7c8d9e0f1a2b3c4d5f"));
        // The identity here is itself 32 hex digits, so the pattern above can't tell a hash from
        // the raw value. These two checks can.
        Assert.NotEqual(machine, id);
        Assert.DoesNotContain(machine[..8], id, StringComparison.Ordinal);

        var device = _activity.DeviceUniqueIdentifier;
        Assert.Matches("^[0-9a-f]{32}$", device);
        Assert.Equal(device, new DesktopActivity(new MemoryClipboard()).DeviceUniqueIdentifier);
        if (File.Exists("/etc/machine-id"))
        {
            Assert.NotEqual(File.ReadAllText("/etc/machine-id").Trim(), device);
        }
    }

    /// <summary>
    /// The cases cover "model name", the "Model" line used when that is absent, a key with an empty
    /// value, and empty text. The last two give null.
    /// </summary>
    [Theory]
    [InlineData("processor\t: 0\nvendor_id\t: GenuineIntel\nmodel name\t: Intel(R) Xeon(R) CPU @ 2.20GHz\nflags\t: fpu\n", "Intel(R) Xeon(R) CPU @ 2.20GHz")]
    [InlineData("processor\t: 0\nBogoMIPS\t: 50.00\nModel\t: Raspberry Pi 4 Model B Rev 1.4\n", "Raspberry Pi 4 Model B Rev 1.4")]
    [InlineData("processor\t: 0\nmodel name\t:\n", null)]
    [InlineData("", null)]
    public void TheProcessorModelIsReadFromCpuinfo(string cpuinfo, string? expected)
    {
        Assert.Equal(expected, DeviceInfo.CpuModelFrom(cpuinfo));
        // These two read the real machine, so they check just that the text is present and of
        // bounded length, even where no model is found.
        Assert.False(string.IsNullOrWhiteSpace(_activity.GetCpuInfo()));
        Assert.InRange(_activity.DeviceModel.Length, 1, 60);
    }
}
