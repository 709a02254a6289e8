/*
 * Runs the app through AppProcess and judges its start-up by the exit code and the output it
 * leaves behind. The first test starts it twice over the same data directory, because the log line
 * about the video differs between a first and a second start. The second test has the app make an
 * address value, puts that value into two deployment files that differ only in the platform name,
 * and expects one to start and the other to be refused. The test class owns one temporary
 * directory per test, which Dispose deletes with whatever the runs wrote there.
 */
using System.Text.Json.Nodes;
using Xunit;

namespace GameHall.EndToEnd.Tests;

public sealed class StartVideoTests : IDisposable
{
    /// <summary>
    /// Compared with EndsWith, so whatever the log puts in front of the message does not matter.
    /// </summary>
    private const string VideoDone = "--- The start video is done; the start-up goes on";

    private readonly string _data = Directory.CreateTempSubdirectory("gh-e2e-video-").FullName;

    public void Dispose() => Directory.Delete(_data, recursive: true);

    /// <summary>
    /// Cuts at line feeds and drops a trailing carriage return, so "a\r\nb" gives "a" and "b" and
    /// the EndsWith checks hold with either kind of line end.
    /// </summary>
    private static List<string> LinesOf(string output) => [.. output.Split('\n').Select(l => l.TrimEnd('\r'))];

    [Fact]
    public async Task AHeadlessRunDecodesTheConfigurationAndPlaysTheBuiltInClipToItsEnd()
    {
        // 240 frames on the real clock: four seconds for a two-second clip.
        var (code, output, _) = await AppProcess.RunAsync(TimeSpan.FromSeconds(90), "--headless", "--frames", "240", "--data-dir", _data, "--config", "|12|3|PK");

        Assert.Equal(0, code);
        var lines = LinesOf(output);
        var chosen = lines.FindIndex(l => l.EndsWith("--- app已更新 加载视频方式 VideoClip", StringComparison.Ordinal));
        var done = lines.FindIndex(l => l.EndsWith(VideoDone, StringComparison.Ordinal));
        // FindIndex gives -1 for a missing line, so chosen must be at least 0, and done > chosen
        // then proves that the second line exists too. The Take(done) below relies on that.
        Assert.True(chosen >= 0 && done > chosen, output);
        // Configuration and video went through without an error on the way.
        Assert.DoesNotContain(lines.Take(done), l => l.Contains("[ERR]", StringComparison.Ordinal));

        // The second start of the same app version plays the built-in clip without the update note.
        (code, output, _) = await AppProcess.RunAsync(TimeSpan.FromSeconds(90), "--headless", "--frames", "240", "--data-dir", _data, "--config", "|12|3|PK");
        Assert.Equal(0, code);
        // The first start's line cannot match here, since it has the update note between the
        // dashes and this text.
        Assert.Contains(LinesOf(output), l => l.EndsWith("--- 加载视频方式 VideoClip", StringComparison.Ordinal));
        Assert.Contains(LinesOf(output), l => l.EndsWith(VideoDone, StringComparison.Ordinal));
    }

    [Fact]
    public async Task AMadeAddressValueWorksInADeploymentAndOneMadeForAnotherKeyStopsTheStartUp()
    {
        var (code, packed, _) = await AppProcess.RunAsync(TimeSpan.FromSeconds(60), "make-res-address", "http://127.0.0.1:18080", "http://[::1]:18080");
        Assert.Equal(0, code);
        // The value goes into the JSON as it stands, so the line end of the console output has to
        // go first.
        packed = packed.Trim();
        Assert.Matches("^([01]{8})+$", packed);

        var deployment = JsonNode.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "deployment.json")))!.AsObject();
        deployment["ResDownAddress"] = packed;
        var good = Path.Combine(_data, "good.json");
        File.WriteAllText(good, deployment.ToJsonString());
        // good.json is already written, so this change reaches only bad.json, which keeps the same
        // address value.
        deployment["PlatformName"] = "Xxxx";
        var bad = Path.Combine(_data, "bad.json");
        File.WriteAllText(bad, deployment.ToJsonString());

        (code, var output, _) = await AppProcess.RunAsync(TimeSpan.FromSeconds(90), "--headless", "--frames", "240", "--data-dir", _data, "--deployment", good, "--config", "|5");
        Assert.Equal(0, code);
        Assert.Contains(LinesOf(output), l => l.EndsWith(VideoDone, StringComparison.Ordinal));

        // A list made for another key is caught before the start-up: one line naming the file and field, exit code 1.
        (code, output, _) = await AppProcess.RunAsync(TimeSpan.FromSeconds(90), "--headless", "--frames", "30", "--data-dir", _data, "--deployment", bad, "--config", "|5");
        Assert.Equal(1, code);
        Assert.Contains(LinesOf(output), l => l.Contains("GameHall cannot start: deployment file \"" + bad + "\": \"ResDownAddress\" is unusable with this \"PlatformName\"", StringComparison.Ordinal));
        Assert.DoesNotContain(LinesOf(output), l => l.EndsWith(VideoDone, StringComparison.Ordinal));

        (code, output, _) = await AppProcess.RunAsync(TimeSpan.FromSeconds(60), "make-res-address", "ftp://127.0.0.1/");
        Assert.Equal(1, code);
        Assert.Contains("is not an http or https address", output, StringComparison.Ordinal);
    }
}
