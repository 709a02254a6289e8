/*
 * Exercises web requests end to end: forms, headers, status codes, time limits, streaming, images
 * and local files. A request is configured first and then sent; a worker carries out the transfer,
 * and a later frame of the host publishes the result, so the tests pump frames until IsDone before
 * they read it. Expectations are checked on both sides, in the request or its download handler and
 * in what the server recorded. RecordingHandler stands in for a streaming consumer and logs the
 * calls it gets.
 */
using System.Text;
using GameHall.Engine.Hosting;
using GameHall.Engine.Storage;
using GameHall.Engine.Web;
using GameHall.Tests.Shared;

namespace GameHall.Engine.Tests.Web;

/// <summary>The web layer against a real Kestrel server on 127.0.0.1.</summary>
public sealed class WebRequestTests : IAsyncLifetime
{
    // Each test runs in an engine context of its own, so tests can run side by side.
    private readonly EngineContext _context = EngineContext.BeginNew();

    private readonly HeadlessHost _host = new();
    /// <summary>
    /// Set by InitializeAsync before the test body runs; each test case gets its own server and so
    /// its own record of requests.
    /// </summary>
    private LoopbackServer _server = null!;

    public async Task InitializeAsync() => _server = await LoopbackServer.StartAsync();

    public async Task DisposeAsync() => await _server.DisposeAsync();

    [Fact]
    public async Task Get_completes_on_the_main_thread_with_status_body_and_headers()
    {
        using var request = WebRequest.Get(_server.Url("/text")).Send();
        // Waits for the worker without stepping the host, so no frame can publish the result yet.
        // The limit turns a hang into a failure.
        await request.TransferEnded.WaitAsync(TimeSpan.FromSeconds(10));

        // The worker has finished, but the result is only published by the next frame.
        Assert.False(request.IsDone);
        Assert.True(FramePump.Until(_host, () => request.IsDone));
        Assert.Equal(200, request.ResponseCode);
        Assert.Equal(string.Empty, request.Error);
        Assert.Equal("hello 世界", request.DownloadHandler.Text);
        Assert.Equal(Encoding.UTF8.GetBytes("hello 世界"), request.DownloadHandler.Data);
        // The header is asked for in lower case, and only its start is compared because a charset
        // may follow the media type.
        Assert.StartsWith("text/plain", request.GetResponseHeader("content-type"), StringComparison.Ordinal);
    }

    /// <summary>
    /// For 404 and 500 the error is the status line, while the body the server sent stays readable
    /// in the buffering handler.
    /// </summary>
    [Theory]
    [InlineData(204, "", "")]
    [InlineData(404, "HTTP/1.1 404 Not Found", "status 404")]
    [InlineData(500, "HTTP/1.1 500 Internal Server Error", "status 500")]
    public void Status_code_and_error_text_follow_the_response(int status, string error, string body)
    {
        using var request = WebRequest.Get(_server.Url("/status/" + status)).Send();
        Assert.True(FramePump.Until(_host, () => request.IsDone));
        Assert.Equal(status, request.ResponseCode);
        Assert.Equal(error, request.Error);
        Assert.Equal(body, request.DownloadHandler.Text);
    }

    /// <summary>
    /// In contrast to the buffering handler, a streaming one gets neither chunks nor completion for
    /// a 404, so a consumer that writes to disk would not store an error page as its content.
    /// </summary>
    [Fact]
    public void Error_bodies_do_not_reach_a_streaming_handler()
    {
        var handler = new RecordingHandler(new byte[64]);
        using var request = new WebRequest(_server.Url("/status/404")) { DownloadHandler = handler }.Send();
        Assert.True(FramePump.Until(_host, () => request.IsDone));
        Assert.Equal("HTTP/1.1 404 Not Found", request.Error);
        Assert.Empty(handler.ChunkSizes);
        Assert.False(handler.Completed);
    }

    [Fact]
    public void A_silent_server_runs_into_the_time_out()
    {
        using var request = new WebRequest(_server.Url("/slow")) { Timeout = 1 }.Send();
        Assert.True(FramePump.Until(_host, () => request.IsDone));
        Assert.Equal(WebRequest.TimeoutError, request.Error);
        // The code stays 0 because no response had arrived when the limit ran out.
        Assert.Equal(0, request.ResponseCode);
    }

    [Fact]
    public void Url_encoded_form_goes_on_the_wire_in_field_order()
    {
        var form = new WebForm();
        form.AddField("a", "1");
        form.AddField("b", "x");
        // A repeated name adds a second field instead of replacing the first. The value also tests
        // the encoding: each Chinese character becomes three escaped UTF-8 bytes, the space a
        // plus, and & and = become %26 and %3D, so they cannot be taken for separators.
        form.AddField("a", "你 好&=");
        using var request = WebRequest.Post(_server.Url("/echo"), form).Send();
        Assert.True(FramePump.Until(_host, () => request.IsDone));

        Assert.Equal(200, request.ResponseCode);
        var seen = _server.LastRequest;
        Assert.Equal("POST", seen.Method);
        Assert.Equal("application/x-www-form-urlencoded", seen.ContentType);
        Assert.Equal("a=1&b=x&a=%E4%BD%A0+%E5%A5%BD%26%3D", seen.BodyText);
        // The echo returns what was received, so this also covers the way back.
        Assert.Equal(seen.Body, request.DownloadHandler.Data);
    }

    [Fact]
    public void Multipart_form_carries_fields_then_the_file()
    {
        // Two RGBA pixels of four bytes each, one opaque red and one half-transparent blue, give a
        // small but real PNG.
        var png = new Rendering.Texture2D(2, 1, [255, 0, 0, 255, 0, 0, 255, 128]).EncodeToPNG();
        var form = new WebForm();
        form.AddField("uid", "42");
        form.AddField("note", "图");
        form.AddBinaryData("file", png, "file.png", "image/png");
        using var request = WebRequest.Post(_server.Url("/form"), form).Send();
        Assert.True(FramePump.Until(_host, () => request.IsDone));
        Assert.Equal(200, request.ResponseCode);

        Assert.StartsWith("multipart/form-data; boundary=", _server.LastRequest.ContentType, StringComparison.Ordinal);
        var parts = _server.FormParts.ToList();
        // The server's own form parser reads the parts here, so boundaries and part headers must
        // be well formed and not merely present.
        Assert.Equal(["uid", "note", "file"], parts.Select(p => p.Name));
        Assert.Equal("42", parts[0].Value);
        Assert.Equal("图", parts[1].Value);
        Assert.Equal("file.png", parts[2].FileName);
        Assert.Equal("image/png", parts[2].ContentType);
        Assert.Equal(png, parts[2].Contents);

        // The file is the last part of the body.
        var body = _server.LastRequest.BodyText;
        Assert.True(body.IndexOf("name=\"file\"", StringComparison.Ordinal) > body.IndexOf("name=\"note\"", StringComparison.Ordinal));
    }

    [Fact]
    public void Post_without_a_form_has_no_body_and_headers_keep_their_order()
    {
        using var request = WebRequest.Post(_server.Url("/echo"), null);
        request.SetRequestHeader("X-Second", "2");
        request.SetRequestHeader("X-First", "one");
        request.SetRequestHeader("X-Third", "3");
        request.Send();
        // Headers are frozen by Send itself: no frame has run yet, and a late header throws
        // instead of being dropped.
        Assert.Throws<InvalidOperationException>(() => request.SetRequestHeader("X-Late", "no"));
        Assert.True(FramePump.Until(_host, () => request.IsDone));

        var seen = _server.LastRequest;
        Assert.Empty(seen.Body);
        // The transport adds headers of its own, so only the custom ones are compared. They were
        // set in an order that is not alphabetical, which would expose any sorting.
        var custom = seen.Headers.Where(h => h.Key.StartsWith("X-", StringComparison.Ordinal)).ToList();
        Assert.Equal(["X-Second", "X-First", "X-Third"], custom.Select(h => h.Key));
        Assert.Equal(["2", "one", "3"], custom.Select(h => h.Value));
    }

    [Fact]
    public void Streaming_handler_gets_every_chunk_in_its_own_small_buffer()
    {
        var handler = new RecordingHandler(new byte[7]);
        using var request = new WebRequest(_server.Url("/bytes/1000")) { DownloadHandler = handler }.Send();
        Assert.True(FramePump.Until(_host, () => request.IsDone));

        Assert.Equal(string.Empty, request.Error);
        Assert.Equal(1000, handler.ContentLength);
        Assert.All(handler.ChunkSizes, n => Assert.InRange(n, 1, 7));
        // With 7 bytes at most per chunk, 1000 bytes need at least 143 chunks (142 x 7 = 994).
        // There may be more, as a network read can return less than the buffer holds.
        Assert.True(handler.ChunkSizes.Count >= 143);
        // Each chunk must arrive in the array the handler supplied, not in one allocated by the
        // request.
        Assert.All(handler.BufferWasMine, Assert.True);
        Assert.Equal(LoopbackServer.Pattern(1000), handler.Body);
        Assert.True(handler.Completed);
    }

    [Fact]
    public void A_refused_chunk_ends_the_transfer_with_an_error()
    {
        // With 0 the handler refuses the very first chunk. Status and length were known before the
        // body, so both remain set although the transfer fails.
        var handler = new RecordingHandler(new byte[16], refuseAfterChunks: 0);
        using var request = new WebRequest(_server.Url("/bytes/100000")) { DownloadHandler = handler }.Send();
        Assert.True(FramePump.Until(_host, () => request.IsDone));
        Assert.Equal(WebRequest.RefusedError, request.Error);
        Assert.Equal(200, request.ResponseCode);
        Assert.Equal(100000, handler.ContentLength);
        Assert.False(handler.Completed);
    }

    [Fact]
    public async Task Disposing_a_transfer_in_flight_aborts_it_and_releases_the_handler_once()
    {
        var handler = new RecordingHandler(new byte[16]);
        // Held without a using, because the Dispose call during the transfer is what is being
        // tested.
        var request = new WebRequest(_server.Url("/slow")) { DownloadHandler = handler }.Send();
        request.Dispose();
        await request.TransferEnded.WaitAsync(TimeSpan.FromSeconds(10));
        // Even a disposed request needs a frame to publish its end. The count of one shows that
        // Dispose and the ending transfer do not both release the handler.
        Assert.True(FramePump.Until(_host, () => request.IsDone));
        Assert.Equal(WebRequest.AbortedError, request.Error);
        Assert.Equal(1, handler.DisposeCalls);
        Assert.True(handler.IsDisposed);
    }

    [Fact]
    public void Transport_errors_and_bad_addresses_report_text_and_code_zero()
    {
        using var refused = WebRequest.Get("http://127.0.0.1:1/nothing").Send();
        using var invalid = WebRequest.Get("ftp://127.0.0.1/x").Send();
        Assert.True(FramePump.Until(_host, () => refused.IsDone && invalid.IsDone));
        // The wording for a refused connection comes from the platform, so only its presence is
        // checked. An unsupported scheme is likewise reported through Error once the request is
        // done; Send does not throw.
        Assert.NotEqual(string.Empty, refused.Error);
        Assert.Equal(0, refused.ResponseCode);
        Assert.Equal("Invalid URL: ftp://127.0.0.1/x", invalid.Error);
    }

    [Fact]
    public void Images_download_into_textures()
    {
        var source = new Rendering.Texture2D(3, 2);
        source.SetPixel(0, 0, new Rendering.Rgba(10, 20, 30, 255));
        // Opposite corners are set, so swapped rows or columns would show. The second pixel is
        // half transparent to check that alpha survives.
        source.SetPixel(2, 1, new Rendering.Rgba(200, 100, 50, 128));
        _server.Files["a.png"] = (source.EncodeToPNG(), "image/png");
        using (var jpeg = new MemoryStream())
        {
            // 16 x 8 pixels of one colour, four bytes each, make 512 bytes.
            var solid = Enumerable.Repeat(new byte[] { 40, 160, 220, 255 }, 16 * 8).SelectMany(b => b).ToArray();
            new StbImageWriteSharp.ImageWriter().WriteJpg(solid, 16, 8, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, jpeg, 95);
            _server.Files["b.jpg"] = (jpeg.ToArray(), "image/jpeg");
        }

        _server.Files["c.png"] = (Encoding.UTF8.GetBytes("not an image"), "image/png");

        var png = new DownloadHandlerTexture();
        var jpg = new DownloadHandlerTexture();
        var bad = new DownloadHandlerTexture();
        using var r1 = new WebRequest(_server.Url("/files/a.png")) { DownloadHandler = png }.Send();
        using var r2 = new WebRequest(_server.Url("/files/b.jpg")) { DownloadHandler = jpg }.Send();
        using var r3 = new WebRequest(_server.Url("/files/c.png")) { DownloadHandler = bad }.Send();
        Assert.True(FramePump.Until(_host, () => r1.IsDone && r2.IsDone && r3.IsDone));

        Assert.Equal((3, 2), (png.Texture!.Width, png.Texture.Height));
        Assert.Equal(new Rendering.Rgba(10, 20, 30, 255), png.Texture.GetPixel(0, 0));
        Assert.Equal(new Rendering.Rgba(200, 100, 50, 128), png.Texture.GetPixel(2, 1));
        Assert.Equal((16, 8), (jpg.Texture!.Width, jpg.Texture.Height));
        // JPEG is lossy, so each channel may be off by 10 from 40, 160 and 220; the PNG pixels
        // above must match exactly.
        var p = jpg.Texture.GetPixel(5, 5);
        Assert.InRange(p.R, 30, 50);
        Assert.InRange(p.G, 150, 170);
        Assert.InRange(p.B, 210, 230);
        // Bytes that are no image do not fail the transfer. A caller has to look at Texture as
        // well as Error, since only the null texture shows that decoding failed.
        Assert.Equal(string.Empty, r3.Error);
        Assert.Null(bad.Texture);
    }

    [Fact]
    public void File_addresses_read_local_files_and_the_packaged_folder()
    {
        var dir = Directory.CreateTempSubdirectory("gh-web-");
        // DataPath outlives the requests, so the old value is put back in the finally block even
        // when an assertion fails.
        var previous = AppPaths.DataPath;
        try
        {
            AppPaths.DataPath = dir.FullName;
            Directory.CreateDirectory(AppPaths.StreamingAssetsPath);
            var packaged = Path.Combine(AppPaths.StreamingAssetsPath, "ConfigInfo.json");
            File.WriteAllText(packaged, "{\"ConfigInfo\":\"a|1\"}");
            var spaced = Path.Combine(dir.FullName, "with space #1.bin");
            File.WriteAllBytes(spaced, LoopbackServer.Pattern(300_000));

            var small = new RecordingHandler(new byte[4096]);
            using var plainPath = WebRequest.Get(packaged).Send();
            using var fileUrl = new WebRequest("file://" + spaced) { DownloadHandler = small }.Send();
            using var escaped = WebRequest.Get(new Uri(packaged).AbsoluteUri).Send();
            using var missing = WebRequest.Get("file://" + Path.Combine(dir.FullName, "none.txt")).Send();
            Assert.True(FramePump.Until(_host, () => plainPath.IsDone && fileUrl.IsDone && escaped.IsDone && missing.IsDone));

            Assert.Equal((200, "{\"ConfigInfo\":\"a|1\"}"), (plainPath.ResponseCode, plainPath.DownloadHandler.Text));
            Assert.Equal((200, string.Empty), (fileUrl.ResponseCode, fileUrl.Error));
            Assert.Equal(LoopbackServer.Pattern(300_000), small.Body);
            Assert.Equal(300_000, small.ContentLength);
            // 300,000 bytes do not fit into the 4096-byte buffer, so local files must be streamed
            // in chunks too.
            Assert.All(small.ChunkSizes, n => Assert.InRange(n, 1, 4096));
            Assert.Equal("{\"ConfigInfo\":\"a|1\"}", escaped.DownloadHandler.Text);
            Assert.Equal(404, missing.ResponseCode);
            Assert.StartsWith("File not found: ", missing.Error, StringComparison.Ordinal);
        }
        finally
        {
            AppPaths.DataPath = previous;
            dir.Delete(recursive: true);
        }
    }

    [Fact]
    public void A_stalled_transfer_fails_on_the_idle_limit_without_a_total_limit()
    {
        // Only the gap between data is limited here, at 300 ms, and no total limit is set; running
        // into it reports the same error as the total one.
        using var request = new WebRequest(_server.Url("/slow")) { IdleTimeout = TimeSpan.FromMilliseconds(300) }.Send();
        Assert.True(FramePump.Until(_host, () => request.IsDone));
        Assert.Equal(WebRequest.TimeoutError, request.Error);
    }

    [Fact]
    public void The_status_reaches_the_handler_before_the_body_also_for_an_error()
    {
        var ok = new RecordingHandler(new byte[4096]);
        var missing = new RecordingHandler(new byte[4096]);
        using var r1 = new WebRequest(_server.Url("/bytes/10")) { DownloadHandler = ok }.Send();
        using var r2 = new WebRequest(_server.Url("/status/404")) { DownloadHandler = missing }.Send();
        Assert.True(FramePump.Until(_host, () => r1.IsDone && r2.IsDone));
        // Status, length, data, completion is the order a handler can rely on. Ten bytes fit the
        // buffer, so data appears once; the 404 stops after the status.
        Assert.Equal(["response 200", "length 10", "data", "complete"], ok.Hooks);
        Assert.Equal(["response 404"], missing.Hooks);
    }

    /// <summary>
    /// The file has 1000 bytes. From 0 the whole file is sent as a plain 200, from 600 the last 400
    /// bytes as 206, and a start at or past the end (1000, 5000) is refused with 416.
    /// </summary>
    [Theory]
    [InlineData("bytes=0-", 200, "", 1000)]
    [InlineData("bytes=600-", 206, "", 400)]
    [InlineData("bytes=1000-", 416, "HTTP/1.1 416 Range Not Satisfiable", 0)]
    [InlineData("bytes=5000-", 416, "HTTP/1.1 416 Range Not Satisfiable", 0)]
    public void File_addresses_answer_an_open_ended_range_like_a_server(string range, int status, string error, int bodyLength)
    {
        var dir = Directory.CreateTempSubdirectory("gh-web-");
        try
        {
            var file = Path.Combine(dir.FullName, "pack.zip");
            File.WriteAllBytes(file, LoopbackServer.Pattern(1000));
            var handler = new RecordingHandler(new byte[256]);
            using var request = new WebRequest(file) { DownloadHandler = handler };
            request.SetRequestHeader("Range", range);
            request.Send();
            Assert.True(FramePump.Until(_host, () => request.IsDone));

            Assert.Equal((status, error), (request.ResponseCode, request.Error));
            Assert.Equal("response " + status, handler.Hooks[0]);
            // Slices the expected tail: for 400 bytes it starts at 1000 - 400 = 600, and for 0 it
            // starts at the end and is empty.
            Assert.Equal(LoopbackServer.Pattern(1000)[(1000 - bodyLength)..], handler.Body);
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }
}
