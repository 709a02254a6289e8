/*
 * Makes the resource server, or a relay in front of nginx, fail in chosen ways and checks how
 * often a download asks again, from which byte, after what delay and when it gives up. A test
 * first sets its faults and static limits, then starts the download through PackDownload,
 * DownLoadFile or the whole hall flow. Afterwards it compares the recorded requests with
 * RetryLines. Where a single file is loaded, the first request logs no retry line and each later
 * one logs one, so n requests go with n - 1 lines.
 */
using GameHall.DevServer.Resource;
using GameHall.Shell.Core;
using GameHall.Shell.Update;
using GameHall.Tools.Tests.Support;
using GameHall.Update.Tests.Support;
using myWebDownLoad;

namespace GameHall.Update.Tests;

/// <summary>Downloads that retry by themselves after transient failures, with a range from what is on disk.</summary>
public sealed class DownloadRetryTests : IDisposable
{
    private const string PackPath = PackDownload.PackPath;

    /// <summary>
    /// Owns the environment. _env, _pack and _save are taken from it in the constructor, so
    /// disposing this one object is enough.
    /// </summary>
    private readonly PackDownload _download = new(11);
    private readonly UpdateEnv _env;
    private readonly byte[] _pack;
    private readonly string _save;

    public DownloadRetryTests()
    {
        _env = _download.Env;
        _pack = _download.Pack;
        _save = _download.Save;
    }

    public void Dispose() => _download.Dispose();

    private (List<float> Progress, int Failed) Download() => _download.Download();

    /// <summary>
    /// Counted afresh from the log at each read, which lets a wait condition watch it grow.
    /// </summary>
    private int RetryLines => _env.Lines.Count(l => l.Contains("--- download retry ", StringComparison.Ordinal));

    /// <summary>
    /// The number is the total of requests: the failures plus the one that succeeds, so "503-twice"
    /// gives 2 + 1 = 3.
    /// </summary>
    public static TheoryData<string, int> Transient() => new()
    {
        { "drop-once", 2 },
        { "drop-five-times", 6 },
        { "503-twice", 3 },
        { "drop-and-ignore-range", 4 },
        { "stall", 2 },
    };

    [Theory]
    [MemberData(nameof(Transient))]
    public void ATransientFailureIsRetriedFromTheBytesOnDiskAndTheFileEndsWithItsMd5(string fault, int requests)
    {
        switch (fault)
        {
            case "drop-once":
                _env.Server.Faults.DropAfter(PackPath, 300_000, times: 1);
                break;
            case "drop-five-times":
                // Cut short each time, so the count of failures in a row reaches the limit exactly.
                _env.Server.Faults.DropAfter(PackPath, 10_000, times: 5);
                break;
            case "503-twice":
                _env.Server.Faults.Answer(PackPath, 503, times: 2);
                break;
            case "drop-and-ignore-range":
                // With the range ignored, each cut answer starts at byte zero again, so the bytes
                // on disk do not add up over the three cuts.
                _env.Server.Faults.Set(PackPath, new ResourceFault { IgnoreRange = true, DropAfterBytes = 700_000, Times = 3 });
                break;
            default:
                // The server holds the first answer back for five minutes, so the half-second
                // stall limit is what ends that attempt. It has to be set before the download
                // starts.
                DownLoadFile.StallTimeout = TimeSpan.FromMilliseconds(500);
                _env.Server.Faults.Delay(PackPath, TimeSpan.FromMinutes(5), times: 1);
                break;
        }

        var (progress, failed) = Download();

        Assert.Equal(0, failed);
        Assert.Equal(1f, progress[^1]);
        Assert.Equal(Fixtures.Md5(_pack), GameHall.Shell.Common.FileUtil.GetMD5FromFile(Path.Combine(_save, "resources.zip")));
        Assert.False(File.Exists(Path.Combine(_save, "resources.temp")));
        var answered = _env.AnsweredRequests(requests);
        Assert.Equal(requests, answered.Count);
        Assert.Equal(requests - 1, RetryLines);
        Assert.DoesNotContain(_env.Lines, l => l.StartsWith("文件下载失败:", StringComparison.Ordinal));

        // Each request asked from what the answers before it had left on disk; a 200 began the file again.
        long onDisk = 0;
        foreach (var request in answered)
        {
            Assert.Equal("bytes=" + onDisk + "-", request.Range);
            // A 206 adds its body to what was there, while an error answer leaves the count alone.
            // For "503-twice" all three requests therefore ask for "bytes=0-".
            onDisk = request.StatusCode switch
            {
                200 => request.BodyBytes,
                206 => onDisk + request.BodyBytes,
                _ => onDisk,
            };
        }

        // The tally reaching exactly the pack's length shows that the resumed pieces joined
        // without a gap or an overlap.
        Assert.Equal(_pack.Length, onDisk);
    }

    [Fact]
    public void RetriesWaitOnTheEngineClockWithACappedDoublingDelay()
    {
        UpdateLimits.DownloadRetryDelay = TimeSpan.FromSeconds(2);
        UpdateLimits.DownloadRetryMaxDelay = TimeSpan.FromSeconds(5);
        // The delay before retry r is 2 s doubled r - 1 times and capped at 5 s: 2, 4, then 8 and
        // 16 both cut to 5.
        Assert.Equal([2, 4, 5, 5], new[] { 1, 2, 3, 4 }.Select(r => UpdateLimits.RetryDelay(r).TotalSeconds));

        _env.Server.Faults.Answer(PackPath, 500, times: 1);
        var failed = 0;
        var progress = 0f;
        // Started directly instead of through Download(), because the test has to step frames
        // between the failure and the retry.
        DownLoadFile.Instance.DownLoadRes(0, _env.BaseUrl + PackPath, _save, (p, _) => progress = p, _ => failed++);
        Assert.True(_env.RunUntil(() => RetryLines == 1));

        // Two seconds of frames (120 at 1/60 s) pass before the second request goes out.
        _env.Host.RunFrames(110);
        Assert.Single(_env.Server.Requests);
        Assert.True(_env.RunUntil(() => progress == 1f));
        Assert.Equal(0, failed);
    }

    public static TheoryData<string> Fatal() => ["drop-six-times", "503-always", "404"];

    [Theory]
    [MemberData(nameof(Fatal))]
    public void MoreFailuresThanTheCountOrA404TakeTheFailurePath(string fault)
    {
        UpdateLimits.DownloadRetryDelay = TimeSpan.FromMilliseconds(100);
        // Five failures in a row are retried and the sixth ends the download, hence six requests.
        // A 404 is not retried at all, hence one.
        var expected = fault switch
        {
            "drop-six-times" => 6,
            "503-always" => 6,
            _ => 1,
        };
        switch (fault)
        {
            case "drop-six-times":
                _env.Server.Faults.DropAfter(PackPath, 10_000, times: 6);
                break;
            case "503-always":
                _env.Server.Faults.Answer(PackPath, 503);
                break;
            default:
                _env.Server.Faults.NotFound(PackPath);
                break;
        }

        var (_, failed) = Download();

        Assert.Equal(1, failed);
        Assert.Equal(expected, _env.AnsweredRequests(expected).Count);
        Assert.Equal(expected - 1, RetryLines);
        Assert.Single(_env.Lines, l => l.StartsWith("文件下载失败:", StringComparison.Ordinal));
        // Two more seconds of frames: a retry still pending after the reported failure would show
        // up as an extra request.
        _env.Host.RunFrames(120);
        Assert.Equal(expected, _env.Server.Requests.Count);
    }

    [Fact]
    public void AHallWhosePackFailsMoreOftenThanTheCountFailsTheJobWithCode2()
    {
        UpdateLimits.DownloadRetryDelay = TimeSpan.FromMilliseconds(100);
        _env.Content.Build();
        var resPath = _env.Content.ServerPath(0, "resources.zip");
        // Cut after 1000 bytes each time: six cuts leave most of the pack unsent.
        _env.Server.Faults.DropAfter(resPath, 1_000, times: UpdateLimits.DefaultDownloadRetries + 1);

        var done = false;
        _env.StartHallFlow(() => done = true);
        // Waits for either outcome, so an unexpected success ends the wait at once and is caught
        // by the next assertion.
        Assert.True(_env.RunUntil(() => done || _env.Saw(NotiConst.Down_Res_ServerPackage_Failed)), string.Join("\n", _env.Lines.TakeLast(30)));

        Assert.False(done, string.Join("\n", _env.Server.Requests.Select(r => r.Path + " " + r.Range + " " + r.StatusCode + " " + r.BodyBytes + " " + r.Dropped)));
        // The event carries game 0, which is the hall, and ends with failure code 2.
        Assert.Equal([0, true, 2], _env.ArgsOf(NotiConst.Down_Res_ServerPackage_Failed).Single());
        // Filtered by path, because the hall flow asks the server for other files too.
        Assert.Equal(UpdateLimits.DefaultDownloadRetries + 1, _env.Server.Requests.Count(r => r.Path == resPath));
    }

    // Through a range-honouring proxy every resume goes on from the bytes on disk, so the cuts go on all
    // through the 60 MB; through one that drops "Range" each retry starts the file again, so only a few cuts can pass.
    [Theory]
    [InlineData(false, 12)]
    [InlineData(true, 3)]
    public async Task AFirstStartInstallThroughNginxBehindADroppingProxyCompletesWithoutARetryCall(bool ignoreRange, int drops)
    {
        const int Megabyte = 1 << 20;
        // Random bytes hardly compress, so the packs stay near 60 MB and leave room for twelve
        // cuts of 4 MB, 48 MB in all. Twelve is also more than the five failures in a row that are
        // tolerated, so the first case passes only if the progress between cuts starts that count
        // again.
        _env.Content.Write("hall/Phone/video.mp4", Fixtures.RandomBytes(40 * Megabyte, 5));
        _env.Content.Write("hall/Phone/more/extra.bin", Fixtures.RandomBytes(20 * Megabyte, 6));
        _env.Content.Build();
        using var nginx = await NginxHost.StartAsync(_env.ServerRoot, Path.Combine(_env.Root, "nginx"));
        using var relay = new DroppingRelay(nginx.BaseAddress, 4 * Megabyte, drops, ignoreRange);
        var url = relay.BaseAddress.ToString().TrimEnd('/');
        // Both address settings must point at the relay before the flow starts, or downloads could
        // bypass the cuts.
        _env.Config.DownResUrlLists = [url];
        _env.Config.DownResUrl = url;

        var done = false;
        _env.StartHallFlow(() => done = true);
        Assert.True(_env.RunUntil(() => done || _env.Saw(NotiConst.Down_Res_ServerPackage_Failed)));

        Assert.True(done);
        Assert.False(_env.Saw(NotiConst.Down_Res_ServerPackage_Failed));
        Assert.Equal(drops, relay.Dropped);
        Assert.Equal(drops, RetryLines);

        // The resumes reached nginx as range requests only through the proxy that keeps "Range".
        var partial = File.ReadLines(Path.Combine(nginx.WorkDir, "access.log")).Count(l => l.Contains("\" 206 ", StringComparison.Ordinal));
        Assert.Equal(!ignoreRange, partial > 0);
        _env.Content.AssertInstalled(0);
    }
}
