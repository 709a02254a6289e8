using GameHall.Benchmarks.Update;
using GameHall.Tools.Tests.Support;

namespace GameHall.Benchmarks.Compare;

/// <summary>
/// A 100 MB hall served by nginx: the first-start install (version file, both packs, MD5 checks,
/// unpacking, stamp) against curl + md5sum + unzip of the same packs; and one pack downloaded by
/// the resumable downloader against curl.
/// </summary>
internal sealed class InstallComparison : IComparison
{
    private readonly BenchHall _hall;
    private readonly NginxHost _nginx;
    private readonly string _data;
    private readonly string _baseUrl;

    public InstallComparison(double scale)
    {
        _hall = BenchHall.Create(100L << 20);
        _nginx = NginxHost.StartAsync(_hall.ServerTree, Path.Combine(_hall.Root, "nginx")).GetAwaiter().GetResult();
        _baseUrl = _nginx.BaseAddress.ToString().TrimEnd('/');
        _data = Path.Combine(_hall.Root, "data");
        Pairs =
        [
            new ComparePair("first-start install, 100 MB hall", "curl + md5sum + unzip", 0, Math.Max(3, (int)(8 * scale)), Peer, () => _hall.Install(TempFolder.Fresh(_data), _baseUrl)) { Prepare = () => TempFolder.Fresh(_data) },
        ];
    }

    public IReadOnlyList<ComparePair> Pairs { get; }

    public void Dispose()
    {
        _nginx.Dispose();
        _hall.Dispose();
    }

    private string Url(string pack) => _hall.PackUrl(pack).Replace(_hall.BaseUrl, _baseUrl, StringComparison.Ordinal);

    private void Peer()
    {
        var phone = Path.Combine(_data, "Phone_7.zip");
        var res = Path.Combine(_data, "resources.zip");
        var tree = Path.Combine(_data, "tree");
        Tool.Run("curl", "-sfZ", "-o", phone, Url("Phone_7.zip"), "-o", res, Url("resources.zip"));
        Tool.Run("md5sum", phone, res);
        Tool.Run("unzip", "-q", "-o", phone, "-d", tree);
        Tool.Run("unzip", "-q", "-o", res, "-d", tree);
    }
}
