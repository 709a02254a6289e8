/*
 * Checks that SettingsStore keeps values across instances and that its file survives bad content
 * and a killed save. A second store opened on the same path stands for a restart, since it can
 * know only what reached the disk. The crash test runs a helper process, kills it partway through
 * saving and then inspects the settings file and the ".tmp" file beside it. Dispose removes the
 * temporary directory.
 */
using System.Diagnostics;
using GameHall.Engine.Storage;
using Xunit;

namespace GameHall.Engine.Tests.Storage;

public sealed class SettingsStoreTests : IDisposable
{
    // Each test runs in an engine context of its own, so tests can run side by side.
    private readonly EngineContext _context = EngineContext.BeginNew();

    private readonly string _dir = Directory.CreateTempSubdirectory("gh-settings-").FullName;

    private string FilePath => Path.Combine(_dir, "settings.json");

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void ValuesSurviveARestartAndTheFileIsOwnerOnly()
    {
        var store = new SettingsStore(FilePath);
        store.SetInt("Key_CurrentIndex_ResDownload", 3);
        store.SetFloat("volume", 0.75f);
        store.SetString("Key_Agentid_ShareLink", "代理 7");
        store.Save();

        var reopened = new SettingsStore(FilePath);
        Assert.Equal(3, reopened.GetInt("Key_CurrentIndex_ResDownload"));
        Assert.Equal(0.75f, reopened.GetFloat("volume"));
        Assert.Equal("代理 7", reopened.GetString("Key_Agentid_ShareLink"));
        Assert.Equal("fallback", reopened.GetString("missing", "fallback"));
        // The key exists but holds text that is no number, so GetInt answers with the given
        // default instead of throwing.
        Assert.Equal(-1, reopened.GetInt("Key_Agentid_ShareLink", -1));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(FilePath));
    }

    [Fact]
    public void UnsavedChangesAreNotOnDiskAndDeletedKeysStayDeleted()
    {
        var store = new SettingsStore(FilePath);
        store.SetInt("a", 1);
        store.SetInt("b", 2);
        store.Save();
        store.SetInt("a", 5);
        store.DeleteKey("b");
        // Neither the new value nor the deletion has been written yet, so a fresh store still
        // reads the 1 from the first Save.
        Assert.Equal(1, new SettingsStore(FilePath).GetInt("a"));

        store.Save();
        var reopened = new SettingsStore(FilePath);
        Assert.Equal(5, reopened.GetInt("a"));
        Assert.False(reopened.HasKey("b"));
    }

    [Fact]
    public void AnUnreadableFileIsKeptAsideAndTheStoreStartsEmpty()
    {
        File.WriteAllText(FilePath, "{ not json");
        var store = new SettingsStore(FilePath);
        Assert.False(store.HasKey("a"));
        // The text is kept under ".bad", so a later Save to the settings path does not destroy
        // what the user had.
        Assert.Equal("{ not json", File.ReadAllText(FilePath + ".bad"));
    }

    [Fact]
    public void AProcessKilledMidSaveLeavesThePreviousFileIntact()
    {
        var before = new SettingsStore(FilePath);
        before.SetString("k", "old");
        before.Save();
        var original = File.ReadAllBytes(FilePath);

        var probe = Path.Combine(AppContext.BaseDirectory, "GameHall.Engine.CrashProbe.dll");
        var start = new ProcessStartInfo("dotnet", [probe, FilePath, "k", "new"]) { RedirectStandardOutput = true };
        using var child = Process.Start(start)!;
        try
        {
            // ReadLine blocks until the helper reports that it has reached its stopping point. If
            // it exits early the result is null and the assertion fails instead of hanging.
            Assert.Equal("READY", child.StandardOutput.ReadLine());
        }
        finally
        {
            child.Kill(entireProcessTree: true);
            // The file checks below need the process to be gone, so that nothing can still be
            // writing.
            child.WaitForExit();
        }

        Assert.Equal(original, File.ReadAllBytes(FilePath));
        // Shows that the kill came after the new data was written to the temporary file but before
        // it replaced the settings file. Without this check, a helper that had written nothing
        // would pass too.
        Assert.Contains("new", File.ReadAllText(FilePath + ".tmp"), StringComparison.Ordinal);
        var after = new SettingsStore(FilePath);
        Assert.Equal("old", after.GetString("k"));

        after.SetString("k", "newer");
        after.Save();
        Assert.Equal("newer", new SettingsStore(FilePath).GetString("k"));
        // The leftover temporary file neither blocks the next save nor outlives it.
        Assert.False(File.Exists(FilePath + ".tmp"));
    }
}
