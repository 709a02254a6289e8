/*
 * Runs the web layer's redirect rules and the size bound of buffered downloads against a loopback
 * server. A test builds a request whose path tells the server how to answer, Run sends it and
 * pumps frames until it is done, and the test compares the result with the requests the server
 * recorded. That record shows whether a redirect was really followed, which the client's own
 * result cannot prove alone.
 */
using System.Text;
using GameHall.Engine.Hosting;
using GameHall.Engine.Web;
using GameHall.Tests.Shared;

namespace GameHall.Engine.Tests.Web;

/// <summary>Redirects are followed within the same scheme, host and port only; bodies are bounded by the buffer handler.</summary>
public sealed class RedirectTests : IAsyncLifetime
{
    private readonly HeadlessHost _host = new();
    /// <summary>
    /// Empty until InitializeAsync, which xUnit awaits before each test; each test case has a
    /// server of its own, so request counts start at zero.
    /// </summary>
    private LoopbackServer _server = null!;

    public async Task InitializeAsync() => _server = await LoopbackServer.StartAsync();

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// Returns the same request it was given, finished, so the caller owns it and disposes it. The
    /// wait steps the host because IsDone only turns true in a frame.
    /// </summary>
    private WebRequest Run(WebRequest request)
    {
        request.Send();
        Assert.True(FramePump.Until(_host, () => request.IsDone));
        return request;
    }

    /// <summary>
    /// Escapes the target so that its own colons, slashes and question marks stay inside the query
    /// value.
    /// </summary>
    private static string To(string target) => Uri.EscapeDataString(target);

    [Theory]
    [InlineData(301)]
    [InlineData(302)]
    [InlineData(303)]
    [InlineData(307)]
    [InlineData(308)]
    public void A_redirect_to_the_same_origin_is_followed_with_the_headers(int code)
    {
        var request = WebRequest.Get(_server.Url("/redirect/" + code + "?to=" + To("/text")));
        request.SetRequestHeader("Range", "bytes=0-");
        using var done = Run(request);

        Assert.Equal((200L, string.Empty, "hello 世界"), (done.ResponseCode, done.Error, done.DownloadHandler.Text));
        var followed = _server.Requests.Last();
        Assert.Equal("/text", followed.Path);
        Assert.Contains(followed.Headers, h => h.Key == "Range" && h.Value == "bytes=0-");
    }

    /// <summary>
    /// Against the server's own address the rows differ in host name, in scheme, in port, and in
    /// being no web address at all. Localhost counts as another host although it means the same
    /// machine.
    /// </summary>
    [Theory]
    [InlineData("http://localhost:{port}/text")]
    [InlineData("https://127.0.0.1:{port}/text")]
    [InlineData("http://127.0.0.1:1/text")]
    [InlineData("file:///etc/passwd")]
    public void A_redirect_elsewhere_fails_the_request_without_going_there(string target)
    {
        var port = new Uri(_server.BaseUrl).Port.ToString(System.Globalization.CultureInfo.InvariantCulture);
        using var done = Run(WebRequest.Get(_server.Url("/redirect/302?to=" + To(target.Replace("{port}", port, StringComparison.Ordinal)))));

        Assert.Equal(302, done.ResponseCode);
        Assert.StartsWith(WebRequest.RedirectRefusedError + ": ", done.Error, StringComparison.Ordinal);
        // The server saw the first request only. The status stays 302, that of the refused answer.
        Assert.Single(_server.Requests);
    }

    [Fact]
    public void A_redirect_loop_ends_after_the_hop_limit()
    {
        using var loop = Run(WebRequest.Get(_server.Url("/redirect/307")));

        Assert.StartsWith(WebRequest.RedirectRefusedError, loop.Error, StringComparison.Ordinal);
        // The first request is not a redirect, so the server sees one more than the limit.
        Assert.Equal(WebRequest.MaxRedirects + 1, _server.Requests.Count);
    }

    [Fact]
    public void A_post_keeps_its_body_through_307_and_becomes_a_get_through_303()
    {
        var form = new WebForm();
        form.AddField("a", "1");
        using var kept = Run(WebRequest.Post(_server.Url("/redirect/307?to=" + To("/echo")), form));
        Assert.Equal("a=1", kept.DownloadHandler.Text);

        using var changed = Run(WebRequest.Post(_server.Url("/redirect/303?to=" + To("/text")), form));
        Assert.Equal("hello 世界", changed.DownloadHandler.Text);
        // A 307 repeats method and body, while a 303 asks for the new address with GET; the same
        // form serves both posts.
        Assert.Equal("GET", _server.Requests.Last().Method);
    }

    /// <summary>
    /// The bound is inclusive: 100 bytes fit into 100 but not into 99. The last row goes over the
    /// bound with a body of several hundred thousand bytes.
    /// </summary>
    [Theory]
    [InlineData(100, 100, true)]
    [InlineData(100, 99, false)]
    [InlineData(300_000, 200_000, false)]
    public void A_buffered_body_longer_than_its_bound_fails(int length, long bound, bool fits)
    {
        using var done = Run(new WebRequest(_server.Url("/bytes/" + length)) { DownloadHandler = new DownloadHandlerBuffer { MaxLength = bound } });

        var handler = (DownloadHandlerBuffer)done.DownloadHandler;
        Assert.Equal(fits, done.Error.Length == 0);
        Assert.Equal(!fits, handler.IsTooLong);
        Assert.Equal(fits ? LoopbackServer.Pattern(length) : Encoding.UTF8.GetBytes(string.Empty), handler.Data);
    }
}
