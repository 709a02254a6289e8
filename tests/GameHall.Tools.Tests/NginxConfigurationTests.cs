/*
 * Builds a server tree from the repository's content, starts nginx on an adapted copy of the
 * operator's configuration and checks what a client receives. The tests cover version files,
 * resumed downloads and paths that must stay hidden. Only the listening address and the root
 * folder are changed, through `Replace`, so the other directives are tested as they stand.
 * `InitializeAsync` builds the tree before nginx starts, and the tests compare the answers with
 * the files on disk.
 */
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using GameHall.Tools.Tests.Support;

namespace GameHall.Tools.Tests;

/// <summary>The operator's nginx configuration (docs/nginx-resource.conf), run by a real nginx over a built server tree.</summary>
public sealed class NginxConfigurationTests : IAsyncLifetime
{
    /// <summary>
    /// Has no leading slash because it serves both as a path below `Tree` and as a URL relative to
    /// the client's base address.
    /// </summary>
    private const string Hall = "English/Phone/AssetBundle/Android/hall_dev";

    private readonly TempFolder _temp = new();
    private NginxHost _nginx = null!;
    private HttpClient _client = null!;

    private string Tree => _temp.Sub("tree");

    public async Task InitializeAsync()
    {
        Builder.BuildOk(Repo.Content, Tree);
        // The staging file really exists, so the 404 expected for it comes from the configuration
        // and not from a missing file.
        Directory.CreateDirectory(Path.Combine(Tree, ".tree.staging-1"));
        File.WriteAllText(Path.Combine(Tree, ".tree.staging-1", "half-built.json"), "{}");
        var conf = File.ReadAllText(Path.Combine(Repo.Root, "docs", "nginx-resource.conf"));
        // The IPv6 listener is removed and the other one bound to loopback on the port handed in.
        // The root is quoted so that a temporary path with a space stays one value.
        _nginx = await NginxHost.StartAsync(_temp.Sub("nginx"), 1, port => Replace(
            Replace(Replace(conf, "    listen [::]:8080;\n", string.Empty), "listen 8080;", "listen 127.0.0.1:" + port.ToString(CultureInfo.InvariantCulture) + ";"),
            "root /srv/gamehall/tree;",
            "root \"" + Tree + "\";"));
        _client = new HttpClient { BaseAddress = _nginx.BaseAddress, Timeout = TimeSpan.FromSeconds(20) };
    }

    /// <summary>
    /// Client and nginx are still null if the set-up stopped early, hence the conditional calls.
    /// The folder goes last because nginx runs from it.
    /// </summary>
    public Task DisposeAsync()
    {
        _client?.Dispose();
        _nginx?.Dispose();
        _temp.Dispose();
        return Task.CompletedTask;
    }

    [Fact]
    public async Task VersionFilesComeWholeAsDataThatCachesRevalidate()
    {
        using var response = await _client.GetAsync(Hall + "/version_1.json");

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(File.ReadAllBytes(Path.Combine(Tree, Hall, "version_1.json")), await response.Content.ReadAsByteArrayAsync());
        Assert.Equal("application/octet-stream", response.Content.Headers.ContentType?.MediaType);
        Assert.True(response.Headers.CacheControl?.NoCache, "Cache-Control: no-cache");
    }

    [Fact]
    public async Task ABrokenDownloadResumesWithAByteRangeOfTheStoredFileEvenWhenTheClientAcceptsGzip()
    {
        var pack = Path.Combine(Tree, Hall, "version_1", "resources.zip");
        var bytes = File.ReadAllBytes(pack);
        using var request = new HttpRequestMessage(HttpMethod.Get, Hall + "/version_1/resources.zip");
        // Asks for everything from offset 1000. For a 5000-byte file the answer would be `bytes
        // 1000-4999/5000` with a body of 4000 bytes.
        request.Headers.Range = new RangeHeaderValue(1000, null);
        request.Headers.AcceptEncoding.Add(new StringWithQualityHeaderValue("gzip"));

        using var response = await _client.SendAsync(request);

        Assert.Equal(HttpStatusCode.PartialContent, response.StatusCode);
        // Offsets count bytes of the stored file, so a compressed answer could not be joined to
        // the part already downloaded.
        Assert.Empty(response.Content.Headers.ContentEncoding);
        Assert.Equal(1000, response.Content.Headers.ContentRange?.From);
        Assert.Equal(bytes.Length, response.Content.Headers.ContentRange?.Length);
        Assert.Equal(bytes[1000..], await response.Content.ReadAsByteArrayAsync());
    }

    /// <summary>
    /// The rows are a version that was not built, a file that exists in a staging folder, and an
    /// existing folder asked for as a listing.
    /// </summary>
    [Theory]
    [InlineData(Hall + "/version_9.json")]
    [InlineData(".tree.staging-1/half-built.json")]
    [InlineData(Hall + "/")]
    public async Task MissingFilesStagingFoldersAndFolderListingsAreNotServed(string path)
    {
        using var response = await _client.GetAsync(path);

        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
    }

    /// <summary>The test edits the file only where an operator does; a change to those lines must show here.</summary>
    private static string Replace(string text, string what, string with)
    {
        // `string.Replace` returns the text unchanged when nothing matches, and nginx would then
        // start with the operator's own port or root.
        Assert.Contains(what, text, StringComparison.Ordinal);
        return text.Replace(what, with, StringComparison.Ordinal);
    }
}
