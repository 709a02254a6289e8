/*
 * Checks that an install survives being killed at any stage, by running the update in a child
 * process. An uninterrupted reference run gives the number of output lines; each trial then kills
 * a fresh install after a random line and restarts it on the same data folder. Every restart must
 * end with the server's files and stamp.
 */
using GameHall.Engine.Storage;
using GameHall.Update.Tests.Support;
using Xunit.Abstractions;

namespace GameHall.Update.Tests;

/// <summary>The update in a child process killed at random moments and started again.</summary>
public sealed class ReliabilityTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>
    /// Fixes the random sequence, but the kill lines also scale with the length of the reference
    /// run, so they repeat only if that length does.
    /// </summary>
    private const int Seed = 20261223;
    private const int Trials = 20;

    private readonly UpdateEnv _env = new();

    public void Dispose() => _env.Dispose();

    [Fact]
    [Trait("Category", "Reliability")]
    public async Task AFirstStartInstallKilledAtRandomMomentsAlwaysEndsWithTheServersTreeAndStamp()
    {
        // Packs of some megabytes, so downloading and unpacking each span many output lines.
        _env.Content.Write("hall/Phone/video.mp4", Fixtures.RandomBytes(12_000_000, 2));
        _env.Content.Write("hall/Phone/more/extra.bin", Fixtures.RandomBytes(4_000_000, 3));
        _env.Content.Write("hall/Bundles/ui/big.txt", BuiltContent.Text(3_000_000, 4));
        _env.Content.Build();

        var reference = await ProbeProcess.RunAsync(_env.BaseUrl, Path.Combine(_env.Root, "reference"), null);
        Assert.True(reference.ExitCode == 0, string.Join("\n", reference.Lines));
        Assert.Equal("done", reference.Lines[^1]);
        AssertInstalledIn(Path.Combine(_env.Root, "reference"));

        var random = new Random(Seed);
        var report = new List<string>();
        for (var trial = 0; trial < Trials; trial++)
        {
            var data = Path.Combine(_env.Root, "trial" + trial);
            var killAt = random.Next(1, reference.Lines.Count * 9 / 10);
            var killed = await ProbeProcess.RunAsync(_env.BaseUrl, data, killAt);
            // A trial that finished before its kill line would prove nothing, so it counts as a
            // failure.
            Assert.True(killed.Killed, "trial " + trial + " ended before line " + killAt + ": " + string.Join(" | ", killed.Lines));

            // The same data folder is used again, so this run starts from whatever the kill left
            // behind.
            var again = await ProbeProcess.RunAsync(_env.BaseUrl, data, null);
            Assert.True(again.ExitCode == 0, "trial " + trial + " (killed after \"" + killed.Lines[^1] + "\"): " + string.Join(" | ", again.Lines));
            AssertInstalledIn(data);
            report.Add(trial + ": killed after line " + killAt + " \"" + killed.Lines[^1] + "\"; restart " + string.Join(",", again.Lines.Where(l => !l.StartsWith("progress", StringComparison.Ordinal))));
        }

        output.WriteLine("seed " + Seed + ", " + reference.Lines.Count + " lines in an uninterrupted run");
        report.ForEach(output.WriteLine);
    }

    private void AssertInstalledIn(string dataDir)
    {
        // AssertInstalled takes no folder and finds the tree through this static path, so the path
        // is switched for the call and put back even when an assertion throws.
        var saved = AppPaths.PersistentDataPath;
        AppPaths.PersistentDataPath = dataDir;
        try
        {
            _env.Content.AssertInstalled(0);
        }
        finally
        {
            AppPaths.PersistentDataPath = saved;
        }
    }
}
