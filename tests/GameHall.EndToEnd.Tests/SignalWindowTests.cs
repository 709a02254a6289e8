/*
 * Signals the demo in a real window once its lobby is shown, through the run helper of
 * SignalTests, and checks the order of the closing log lines.
 */
using Xunit;

namespace GameHall.EndToEnd.Tests;

/// <summary>SIGTERM and SIGINT end the demo in a real window (under Xvfb) the same way as headless.</summary>
[Trait("Category", "Window")]
public sealed class SignalWindowTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("gh-window-signal-").FullName;

    public void Dispose() => Directory.Delete(_data, recursive: true);

    /// <summary>
    /// The expected exit codes are 128 plus the signal number: 128 + 15 = 143 and 128 + 2 = 130.
    /// </summary>
    [Theory]
    [InlineData(15, 143)]
    [InlineData(2, 130)]
    public async Task ASignalEndsTheWindowedDemoThroughTheQuitSequence(int signal, int exitCode)
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "window tests need a display (run them under xvfb-run)");

        var lines = await SignalTests.SignalledRunAsync(_data, ["--timeout", "150"], "--- 大厅界面已显示", signal, exitCode);

        var quit = lines.FindIndex(l => l.EndsWith("--- 退出应用程序,先保存数据", StringComparison.Ordinal));
        var shutDown = lines.FindIndex(l => l.EndsWith("---- GameShutDown", StringComparison.Ordinal));
        // Missing lines have index -1, so this fails when either is absent or the shutdown comes
        // first.
        Assert.True(quit >= 0 && shutDown > quit, "no quit then shut-down sequence:\n" + string.Join('\n', lines));
    }
}
