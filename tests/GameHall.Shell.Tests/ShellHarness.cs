using GameHall.Engine.Hosting;
using GameHall.Engine.Logging;
using GameHall.Engine.Storage;
using GameHall.Shell.Core;

namespace GameHall.Shell.Tests;

/// <summary>
/// A fresh headless engine, a temporary data folder and the shell's process-wide state reset,
/// with the log lines captured. One per test.
/// </summary>
internal sealed class ShellHarness : IDisposable
{
    private readonly Lock _lock = new();
    private readonly List<string> _lines = [];

    public ShellHarness()
    {
        DataDir = Directory.CreateTempSubdirectory("gh-shell-").FullName;
        ShellState.ResetForTests();
        AppPaths.PersistentDataPath = DataDir;
        StoredSettings.Reopen();
        Host = new HeadlessHost();
        EngineLog.MessageLogged += Capture;
    }

    /// <summary>Real-time bound for frames that wait on disk or network work of other threads.</summary>
    public static readonly TimeSpan IoLimit = TimeSpan.FromSeconds(20);

    public HeadlessHost Host { get; }

    public string DataDir { get; }

    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (_lock)
            {
                return _lines.ToArray();
            }
        }
    }

    public static GlobalDispatcher Events => GlobalDispatcher.GetInstance();

    public void Dispose()
    {
        EngineLog.MessageLogged -= Capture;
        Host.Shutdown();
        ShellState.ResetForTests();
        Directory.Delete(DataDir, recursive: true);
    }

    private void Capture(LogLevel level, string text)
    {
        lock (_lock)
        {
            _lines.Add(text);
        }
    }
}
