/*
 * Runs the update in a child process through ProbeProcess, kills it at a chosen output line,
 * starts it again on the same data folder and requires a complete installation. One test draws its
 * moments from a seeded generator during downloading and unpacking; the other stops at named steps
 * of writing the stamp or the local list. The content and its server belong to this process's
 * UpdateEnv while each probe has its own data folder, so AssertInstalledIn points AppPaths at that
 * folder for the check.
 */
using GameHall.Engine.Storage;
using GameHall.Update.Tests.Support;
using Xunit.Abstractions;

namespace GameHall.Update.Tests;

/// <summary>The update in a child process killed at random moments and started again.</summary>
public sealed class ReliabilityTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>
    /// A fixed seed gives the same phases and percentages in each run, though the exact line at
    /// which a kill lands can still differ.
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

        // An uninterrupted run first shows that this content installs at all, so a later failure
        // can be put down to the kill.
        var reference = await ProbeProcess.RunAsync(_env.BaseUrl, Path.Combine(_env.Root, "reference"), null);
        Assert.True(reference.ExitCode == 0, string.Join("\n", reference.Lines));
        Assert.Equal("done", reference.Lines[^1]);
        AssertInstalledIn(Path.Combine(_env.Root, "reference"));

        var random = new Random(Seed);
        var report = new List<string>();
        for (var trial = 0; trial < Trials; trial++)
        {
            // A fresh folder for each trial makes the killed run a first start, with nothing left
            // over from the trial before.
            var data = Path.Combine(_env.Root, "trial" + trial);
            // A moment is a phase (downloading or unpacking) and a progress within it: the number of
            // progress lines varies from run to run, so a line number would not name the same moment.
            var phase = random.Next(2) == 0 ? "event DOWNLOAD_RES" : "event EXTRACT_RES";
            // The upper bound is exclusive, so the values run from 0 to 95 and the kill falls
            // before the phase reports its end.
            var percent = random.Next(0, 96);
            var killed = await ProbeProcess.RunAsync(_env.BaseUrl, data, lines => ReachedMoment(lines, phase, percent));
            var killAt = phase + " " + percent + "%";
            // A probe that finished before its moment was never interrupted and would prove
            // nothing, so the trial fails.
            Assert.True(killed.Killed, "trial " + trial + " ended before " + killAt + ": " + string.Join(" | ", killed.Lines));

            var again = await ProbeProcess.RunAsync(_env.BaseUrl, data, null);
            Assert.True(again.ExitCode == 0, "trial " + trial + " (killed after \"" + killed.Lines[^1] + "\"): " + string.Join(" | ", again.Lines));
            AssertInstalledIn(data);
            report.Add(trial + ": killed at " + killAt + " \"" + killed.Lines[^1] + "\"; restart " + string.Join(",", again.Lines.Where(l => !l.StartsWith("progress", StringComparison.Ordinal))));
        }

        output.WriteLine("seed " + Seed + ", " + reference.Lines.Count + " lines in an uninterrupted run");
        report.ForEach(output.WriteLine);
    }

    public static TheoryData<string, bool> StampKillPoints()
    {
        // Four steps on a first start and four for each of two files on an update give 12 cases.
        var data = new TheoryData<string, bool>();
        string[] steps = ["begin", "written", "flushed", "renamed"];
        foreach (var step in steps)
        {
            // A first start: the packs are unpacked, then only the stamp is written.
            data.Add("version.json:" + step, false);
        }

        foreach (var file in new[] { "ComparisonInfo.dm", "version.json" })
        {
            foreach (var step in steps)
            {
                // An incremental update: the local list, then the stamp.
                data.Add(file + ":" + step, true);
            }
        }

        return data;
    }

    [Theory]
    [Trait("Category", "Reliability")]
    [MemberData(nameof(StampKillPoints))]
    public async Task AKillAtAnyStepOfWritingTheStampOrTheListEndsInstalledAfterARestart(string killPoint, bool incremental)
    {
        _env.Content.Build();
        // The colon is replaced because Windows does not allow it in folder names.
        var data = Path.Combine(_env.Root, "data-" + killPoint.Replace(':', '-'));
        if (incremental)
        {
            // This full run installs the first publication, so the next probe has only one changed
            // and one new file to fetch and takes the incremental path.
            var first = await ProbeProcess.RunAsync(_env.BaseUrl, data, null);
            Assert.True(first.ExitCode == 0, string.Join("\n", first.Lines));
            _env.Content.Write("hall/Bundles/ui/a.txt", BuiltContent.Text(22_000, 61));
            _env.Content.Write("hall/Bundles/ui/fresh.txt", BuiltContent.Text(4_000, 62));
            _env.Content.Build();
        }

        // The probe prints the hold line on reaching the step it was given, so the kill hits that
        // step and does not depend on timing.
        var killed = await ProbeProcess.RunAsync(_env.BaseUrl, data, lines => lines[^1] == "hold " + killPoint, "--hold-at", killPoint);
        Assert.True(killed.Killed, "never reached " + killPoint + ": " + string.Join(" | ", killed.Lines));

        var again = await ProbeProcess.RunAsync(_env.BaseUrl, data, null);
        Assert.True(again.ExitCode == 0, "after a kill at " + killPoint + ": " + string.Join(" | ", again.Lines));
        // An exit code of 0 is not enough: the restart must also get there without reporting a
        // failure on the way.
        Assert.DoesNotContain(again.Lines, l => l.StartsWith("failed", StringComparison.Ordinal));
        AssertInstalledIn(data, alsoTheList: incremental);

        output.WriteLine(killPoint + ": restart " + string.Join(",", again.Lines.Where(l => !l.StartsWith("progress", StringComparison.Ordinal))));
    }

    /// <summary>True on the first progress line at or past the percentage after the phase's start event.</summary>
    private static bool ReachedMoment(List<string> lines, string phase, int percent)
    {
        // LastIndexOf gives -1 before the phase begins, and the event line itself is not progress
        // yet. With percent 40, "progress 38" after the event returns false and "progress 41"
        // returns true.
        var start = lines.LastIndexOf(phase);
        if (start < 0 || lines.Count - 1 <= start)
        {
            return false;
        }

        var last = lines[^1];
        return last.StartsWith("progress ", StringComparison.Ordinal)
            && int.Parse(last["progress ".Length..], System.Globalization.CultureInfo.InvariantCulture) >= percent;
    }

    private void AssertInstalledIn(string dataDir, bool alsoTheList = false)
    {
        // The path is static and AssertInstalled looks beneath it. The finally block puts it back
        // even when an assertion throws, so the rest of the test and Dispose see the old value.
        var saved = AppPaths.PersistentDataPath;
        AppPaths.PersistentDataPath = dataDir;
        try
        {
            _env.Content.AssertInstalled(0);
            if (alsoTheList)
            {
                Assert.Equal(_env.Content.ServerListText(0), File.ReadAllText(GameHall.Shell.Update.VersionUpdateManager.LocalComparisonInfoPath(0)));
            }
        }
        finally
        {
            AppPaths.PersistentDataPath = saved;
        }
    }
}
