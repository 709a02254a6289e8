using GameHall.Update.Tests.Support;
using myWebDownLoad;

namespace GameHall.Update.Tests;

public sealed class DownLoadFileTests : IDisposable
{
    private readonly UpdateEnv _env = new();
    private readonly byte[] _pack = GameContent.RandomBytes(2_000_000, 8);
    private readonly string _save;

    public DownLoadFileTests()
    {
        File.WriteAllBytes(Path.Combine(_env.ServerRoot, "resources.zip"), _pack);
        _save = Path.Combine(_env.Root, "save");
    }

    public void Dispose() => _env.Dispose();

    private (List<float> Progress, int Failed) Download()
    {
        var progress = new List<float>();
        var failed = 0;
        DownLoadFile.Instance.DownLoadRes(0, _env.Server.BaseUrl + "/resources.zip", _save, (p, _) => progress.Add(p), _ => failed++);
        Assert.True(_env.RunUntil(() => failed > 0 || progress.LastOrDefault() == 1f));
        _env.Host.RunFrames(3);
        return (progress, failed);
    }

    [Fact]
    public void AResumeAnswered200StartsTheTemporaryFileAgainFromZero()
    {
        Directory.CreateDirectory(_save);
        File.WriteAllBytes(Path.Combine(_save, "resources.temp"), GameContent.RandomBytes(1000, 3));
        _env.Server.IgnoreRange = true;

        var (progress, failed) = Download();

        Assert.Equal(0, failed);
        Assert.Equal(1f, progress[^1]);
        Assert.Equal("bytes=1000-", _env.Server.Requests.Single().Range);
        Assert.Equal(GameContent.Md5(_pack), GameHall.Shell.Update.FileUtil.GetMD5FromFile(Path.Combine(_save, "resources.zip")));
        Assert.False(File.Exists(Path.Combine(_save, "resources.temp")));
    }

    [Fact]
    public void AResumeAnswered416DeletesTheTemporaryFileAndFailsSoTheRetryStartsClean()
    {
        Directory.CreateDirectory(_save);
        File.WriteAllBytes(Path.Combine(_save, "resources.temp"), _pack);

        var (_, failed) = Download();
        Assert.Equal(1, failed);
        Assert.False(File.Exists(Path.Combine(_save, "resources.temp")));

        var (progress, failedAgain) = Download();
        Assert.Equal(0, failedAgain);
        Assert.Equal(1f, progress[^1]);
        Assert.Equal(["bytes=2000000-", "bytes=0-"], _env.Server.Requests.Select(r => r.Range));
    }

    [Fact]
    public void APackWithThirtyRandomDropsCompletesWithTheRightMd5ResumingFromTheBytesOnDisk()
    {
        _env.Server.RandomDrops = new Random(1234);
        _env.Server.RandomDropsLeft = 30;
        _env.Server.RandomDropMax = 60_000;
        var attempts = 0;
        var done = false;
        var perAttempt = new List<string>();
        while (!done && attempts < 100)
        {
            attempts++;
            var before = _env.Server.Requests.Count;
            var (progress, failed) = Download();
            done = failed == 0 && progress[^1] == 1f;
            perAttempt.Add(_env.Server.Requests.Count - before + (failed > 0 ? "f" : "ok") + (progress.Count > 0 ? progress[0].ToString(System.Globalization.CultureInfo.InvariantCulture) : "-"));
        }

        Assert.True(done);
        Assert.Equal(30, _env.Server.DropsDone);
        Assert.Equal(31, attempts);

        // Each resume asked for exactly the bytes already on disk, which only ever grew.
        var offsets = _env.Server.Requests.Select(r => long.Parse(r.Range!["bytes=".Length..^1], System.Globalization.CultureInfo.InvariantCulture)).ToList();
        Assert.Equal(0, offsets[0]);
        Assert.True(offsets.SequenceEqual(offsets.Order()), string.Join(",", offsets) + " / " + string.Join(",", perAttempt));
        Assert.Equal(GameContent.Md5(_pack), GameHall.Shell.Update.FileUtil.GetMD5FromFile(Path.Combine(_save, "resources.zip")));
    }

    [Fact]
    public void TheSameAddressTwiceStartsOneTransferAndStoppingAGameStopsOnlyItsDownloads()
    {
        var calls = 0;
        var url = _env.Server.BaseUrl + "/resources.zip";
        DownLoadFile.Instance.DownLoadRes(7, url, _save, (_, _) => calls++, null);
        DownLoadFile.Instance.DownLoadRes(7, url, _save, (_, _) => calls++, null);
        DownLoadFile.Instance.DownLoadRes(8, url, _save + "/other", (_, _) => { }, null);
        Assert.Equal(2, DownLoadFile.Instance.ActiveCount);

        DownLoadFile.Instance.StopDownLoad(7);
        Assert.Equal(1, DownLoadFile.Instance.ActiveCount);
        DownLoadFile.Instance.StopDownLoad(0);
        Assert.Equal(0, DownLoadFile.Instance.ActiveCount);
        _env.Host.RunFrames(5);
        Assert.Equal(0, calls);
    }
}
