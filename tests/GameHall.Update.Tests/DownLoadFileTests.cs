/*
 * Checks how downloads resume, fail and stop, using a server that can be told to misbehave.
 * PackDownload holds the environment, the pack's bytes and the save folder, and its Download
 * method runs one transfer and gives back the progress values and the number of failures. Tests
 * prepare the temporary file and the faults first, then compare the Range headers the server saw
 * with what was on disk. A last progress of exactly 1 marks a finished download.
 */
using System.Globalization;
using GameHall.Shell.Update;
using GameHall.Update.Tests.Support;
using myWebDownLoad;

namespace GameHall.Update.Tests;

/// <summary>Resumable downloads from the development resource server with its faults.</summary>
public sealed class DownLoadFileTests : IDisposable
{
    private const string PackPath = PackDownload.PackPath;

    /// <summary>
    /// Owns the environment; the fields below only point into it, which is why Dispose releases
    /// this object alone.
    /// </summary>
    private readonly PackDownload _download = new(8);
    private readonly UpdateEnv _env;
    private readonly byte[] _pack;
    private readonly string _save;

    public DownLoadFileTests()
    {
        _env = _download.Env;
        _pack = _download.Pack;
        _save = _download.Save;
    }

    public void Dispose() => _download.Dispose();

    private string Temp => _download.Temp;

    private (List<float> Progress, int Failed) Download() => _download.Download();

    private void AssertPackInPlace() => _download.AssertPackInPlace();

    [Fact]
    public void AFreshDownloadAsksFromZeroAndAResumeAnswered200StartsTheTemporaryFileAgain()
    {
        var (first, _) = Download();
        Assert.Equal(1f, first[^1]);
        AssertPackInPlace();

        Directory.CreateDirectory(_save);
        // These 1000 bytes are not the start of the pack. The server ignores the range and sends
        // the whole file with status 200, so appending to them would spoil the result; the final
        // check passes only if the file was begun anew.
        File.WriteAllBytes(Temp, Fixtures.RandomBytes(1000, 3));
        _env.Server.Faults.IgnoreRange(PackPath);

        var (progress, failed) = Download();

        Assert.Equal(0, failed);
        Assert.Equal(1f, progress[^1]);
        var requests = _env.AnsweredRequests(2);
        Assert.Equal(["bytes=0-", "bytes=1000-"], requests.Select(r => r.Range));
        Assert.Equal(200, requests[1].StatusCode);
        AssertPackInPlace();
    }

    [Fact]
    public void AResumeAnswered416DeletesTheTemporaryFileAndFailsSoTheRetryStartsClean()
    {
        Directory.CreateDirectory(_save);
        // The temporary file already holds the full 2,000,000 bytes, so the resume asks from
        // 2000000, one past the last byte, and the server answers 416.
        File.WriteAllBytes(Temp, _pack);

        var (_, failed) = Download();
        Assert.Equal(1, failed);
        Assert.Equal(416, _env.AnsweredRequests(1).Single().StatusCode);
        Assert.False(File.Exists(Temp));

        // With the temporary file gone, the second call asks from zero and completes.
        var (progress, failedAgain) = Download();
        Assert.Equal(0, failedAgain);
        Assert.Equal(1f, progress[^1]);
        Assert.Equal(["bytes=2000000-", "bytes=0-"], _env.AnsweredRequests(2).Select(r => r.Range));
        AssertPackInPlace();
    }

    [Fact]
    public void APackWithThirtyRandomDropsCompletesWithTheRightMd5ResumingFromTheBytesOnDisk()
    {
        // Each failure reported, so every resume here is a call of its own.
        UpdateLimits.DownloadRetries = 0;
        // A fixed seed cuts the responses at the same places on each run.
        var random = new Random(1234);
        var attempts = 0;
        var done = false;
        while (!done && attempts < 100)
        {
            // Thirty responses are cut after a random number of body bytes; the 31st runs through.
            if (attempts < 30)
            {
                // The upper bound is exclusive, so thirty cuts deliver at most 30 × 59,999 =
                // 1,799,970 bytes. That is less than the pack's 2,000,000, so the 31st request
                // always has something left to fetch.
                _env.Server.Faults.DropAfter(PackPath, random.Next(1, 60_000), times: 1);
            }

            attempts++;
            var (progress, failed) = Download();
            done = failed == 0 && progress[^1] == 1f;
        }

        Assert.True(done);
        Assert.Equal(31, attempts);
        var requests = _env.AnsweredRequests(31);
        Assert.Equal(30, requests.Count(r => r.Dropped));

        // Each resume asked for exactly the bytes that earlier responses had delivered to disk.
        long onDisk = 0;
        // Replays the requests in order: if the first delivered 500 bytes, the second must ask for
        // "bytes=500-". A gap or an overlap would show as a different range, and the sum must end
        // at the pack's length.
        foreach (var request in requests)
        {
            Assert.Equal("bytes=" + onDisk.ToString(CultureInfo.InvariantCulture) + "-", request.Range);
            onDisk += request.BodyBytes;
        }

        Assert.Equal(_pack.Length, onDisk);
        AssertPackInPlace();
    }

    [Fact]
    public void AStalledResponseFailsOnTheStallLimitAndKeepsTheTemporaryFile()
    {
        // Each failure reported, so every resume here is a call of its own.
        UpdateLimits.DownloadRetries = 0;
        // Half a second against a five-minute delay makes the stall limit end the transfer. The
        // delay applies once, so the second download is answered normally.
        DownLoadFile.StallTimeout = TimeSpan.FromMilliseconds(500);
        _env.Server.Faults.Delay(PackPath, TimeSpan.FromMinutes(5), times: 1);
        Directory.CreateDirectory(_save);
        File.WriteAllBytes(Temp, _pack.AsSpan(0, 1000).ToArray());

        var (_, failed) = Download();
        Assert.Equal(1, failed);
        Assert.Contains(_env.Lines, l => l.Contains("Error: " + GameHall.Engine.Web.WebRequest.TimeoutError, StringComparison.Ordinal));
        // A stall says nothing against the bytes already saved, so they stay for the next resume,
        // unlike after a 416 or a 404.
        Assert.Equal(1000, new FileInfo(Temp).Length);

        var (progress, _) = Download();
        Assert.Equal(1f, progress[^1]);
        AssertPackInPlace();
    }

    [Fact]
    public void AResumePastTwoGibAsksWithASixtyFourBitRangeAndA404RemovesOnlyItsOwnPartialFile()
    {
        Directory.CreateDirectory(_save);
        var temp = Path.Combine(_save, "gone.temp");
        using (var sparse = new FileStream(temp, FileMode.Create))
        {
            // A sparse file: the length is what matters, the disk holds next to nothing.
            sparse.SetLength(3L << 30);
        }

        File.WriteAllBytes(Path.Combine(_save, "other.temp"), [1, 2, 3]);
        var failed = 0;
        // The expected size of 4 GiB is larger than the partial file, which leaves something to
        // resume.
        DownLoadFile.Instance.DownLoadResOfSize(0, _env.BaseUrl + "/gone.bin", _save, 4L << 30, (_, _) => { }, _ => failed++);
        Assert.True(_env.RunUntil(() => failed > 0));

        Assert.Equal("bytes=3221225472-", _env.Server.Requests.Single().Range);
        Assert.False(File.Exists(temp));
        // A neighbour's partial file must survive the cleanup after the 404.
        Assert.Equal([1, 2, 3], File.ReadAllBytes(Path.Combine(_save, "other.temp")));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ADownloadWithoutARecordStopsAtTheConfiguredCeiling(bool endless)
    {
        // Half the pack's 2,000,000 bytes, so the ordinary file goes over the ceiling just as the
        // endless one does.
        GameHall.Shell.Update.UpdateLimits.MaxUnrecordedDownloadBytes = 1_000_000;
        if (endless)
        {
            _env.Server.Faults.Endless(PackPath);
        }

        var (progress, failed) = Download();

        Assert.Equal(1, failed);
        Assert.DoesNotContain(1f, progress);
        // Neither the finished name nor the temporary file may remain, so a retry finds nothing to
        // resume.
        Assert.False(File.Exists(Path.Combine(_save, "resources.zip")));
        Assert.False(File.Exists(Temp));
        Assert.Contains(_env.Lines, l => l.StartsWith("--- download refused: ", StringComparison.Ordinal));
    }

    [Fact]
    public void TheSameAddressTwiceStartsOneTransferAndStoppingAGameStopsOnlyItsDownloads()
    {
        var calls = 0;
        var url = _env.BaseUrl + PackPath;
        // The delay keeps the transfers open, so the counts below do not depend on timing.
        _env.Server.Faults.Delay(PackPath, TimeSpan.FromMinutes(5));
        DownLoadFile.Instance.DownLoadRes(7, url, _save, (_, _) => calls++, null);
        DownLoadFile.Instance.DownLoadRes(7, url, _save, (_, _) => calls++, null);
        // The same address with another game and folder is a transfer of its own, so three calls
        // give two active ones.
        DownLoadFile.Instance.DownLoadRes(8, url, _save + "/other", (_, _) => { }, null);
        Assert.Equal(2, DownLoadFile.Instance.ActiveCount);

        DownLoadFile.Instance.StopDownLoad(7);
        Assert.Equal(1, DownLoadFile.Instance.ActiveCount);
        // No transfer was started for 0, yet the one left for game 8 ends: 0 is not limited to its
        // own number.
        DownLoadFile.Instance.StopDownLoad(0);
        Assert.Equal(0, DownLoadFile.Instance.ActiveCount);
        // A few more frames give a late callback the chance to show itself; stopped downloads must
        // report nothing.
        _env.Host.RunFrames(5);
        Assert.Equal(0, calls);
    }
}
