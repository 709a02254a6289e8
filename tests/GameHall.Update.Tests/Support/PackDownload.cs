using GameHall.Shell.Common;
using myWebDownLoad;

namespace GameHall.Update.Tests.Support;

/// <summary>One random pack on the development resource server, fetched by the resumable downloader into a save folder.</summary>
internal sealed class PackDownload : IDisposable
{
    public const string PackPath = "/resources.zip";

    public PackDownload(int seed)
    {
        Env = new UpdateEnv();
        Pack = Fixtures.RandomBytes(2_000_000, seed);
        File.WriteAllBytes(Path.Combine(Env.ServerRoot, "resources.zip"), Pack);
        Save = Path.Combine(Env.Root, "save");
    }

    public UpdateEnv Env { get; }

    public byte[] Pack { get; }

    public string Save { get; }

    public string Temp => Path.Combine(Save, "resources.temp");

    /// <summary>Downloads the pack until it completes or fails; the progress values seen and the failure count.</summary>
    public (List<float> Progress, int Failed) Download()
    {
        var progress = new List<float>();
        var failed = 0;
        DownLoadFile.Instance.DownLoadRes(0, Env.BaseUrl + PackPath, Save, (p, _) => progress.Add(p), _ => failed++);
        Assert.True(Env.RunUntil(() => failed > 0 || progress.LastOrDefault() == 1f));
        Env.Host.RunFrames(3);
        return (progress, failed);
    }

    public void AssertPackInPlace()
    {
        Assert.Equal(Fixtures.Md5(Pack), FileUtil.GetMD5FromFile(Path.Combine(Save, "resources.zip")));
        Assert.False(File.Exists(Temp));
    }

    public void Dispose() => Env.Dispose();
}
