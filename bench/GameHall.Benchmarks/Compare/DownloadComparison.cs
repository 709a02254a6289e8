/*
 * Sets up a generated hall behind nginx and offers one pair that fetches the same URL into the
 * same folder with curl and with DownLoadFile. The folder is emptied before each timed run, so
 * neither side finds a file left by the previous one. Our side depends on the headless host, which
 * is run until a callback reports the end.
 */
using GameHall.Benchmarks.Update;
using GameHall.Engine.Hosting;
using GameHall.Shell.Core;
using GameHall.Tools.Tests.Support;
using myWebDownLoad;

namespace GameHall.Benchmarks.Compare;

/// <summary>One 100 MB pack from nginx: the resumable downloader (frames run headless) against curl.</summary>
internal sealed class DownloadComparison : IComparison
{
    private readonly BenchHall _hall;
    private readonly NginxHost _nginx;
    private readonly HeadlessHost _host;
    private readonly string _save;
    private readonly string _url;

    public DownloadComparison(double scale)
    {
        _hall = BenchHall.Create(100L << 20);
        _nginx = NginxHost.StartAsync(_hall.ServerTree, Path.Combine(_hall.Root, "nginx")).GetAwaiter().GetResult();
        // Keeps the pack's path but swaps the hall's own base address for nginx's, so both sides
        // download from nginx.
        _url = _hall.PackUrl("Phone_7.zip").Replace(_hall.BaseUrl, _nginx.BaseAddress.ToString().TrimEnd('/'), StringComparison.Ordinal);
        _save = Path.Combine(_hall.Root, "save");
        ShellState.ResetForTests();
        _host = new HeadlessHost();
        Pairs =
        [
            new ComparePair("download of one 100 MB pack", "curl", 0, Math.Max(3, (int)(10 * scale)), () => Tool.Run("curl", "-sf", "-o", Path.Combine(_save, "Phone_7.zip"), _url), Ours) { Prepare = () => TempFolder.Fresh(_save) },
        ];
    }

    public IReadOnlyList<ComparePair> Pairs { get; }

    public void Dispose()
    {
        // The host and nginx stop before the hall is disposed, because nginx serves the hall's
        // tree.
        _host.Shutdown();
        _nginx.Dispose();
        _hall.Dispose();
    }

    private void Ours()
    {
        var finished = false;
        var failed = false;
        DownLoadFile.Instance.DownLoadRes(0, _url, _save, (p, _) => finished = p >= 1f, _ => failed = true);
        _host.RunUntil(() => finished || failed, TimeSpan.FromMinutes(5));
        // Tests only the success flag, so a reported failure and the five-minute limit both end in
        // the exception.
        if (!finished)
        {
            throw new InvalidOperationException("The download failed.");
        }
    }
}
