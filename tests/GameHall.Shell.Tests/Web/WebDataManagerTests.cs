/*
 * Checks what WebDataManager sends for each kind of request, which callback it then calls and what
 * it logs. A test calls a Begin method, lets FramePump run frames of the headless host until a
 * callback has been counted, and then compares the counters, the captured log and the request the
 * server recorded. The constructor replaces the static settings store and clears the static
 * manager table, InitializeAsync starts the server, and DisposeAsync takes it all down. The last
 * tests need no server: they cover the rotation through the service addresses held by
 * ConfigInfoManager.
 */
using GameHall.Engine.Hosting;
using GameHall.Engine.Rendering;
using GameHall.Engine.Scene;
using GameHall.Engine.Storage;
using GameHall.Engine.Web;
using GameHall.Shell.Core;
using GameHall.Shell.Tests.Support;
using GameHall.Shell.Web;
using GameHall.Tests.Shared;

namespace GameHall.Shell.Tests.Web;

/// <summary>The manager's requests against a real Kestrel server on 127.0.0.1.</summary>
public sealed class WebDataManagerTests : IAsyncLifetime
{
    private readonly TestDeployment _deployment = new();
    private readonly LogCapture _log = new();
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("gh-webdata-");
    private readonly HeadlessHost _host = new();
    private readonly WebDataManager _manager;
    private readonly ConfigInfoManager _config;
    /// <summary>
    /// Filled by InitializeAsync, which xUnit awaits after the constructor and before the test
    /// method, so tests can use it without a null check.
    /// </summary>
    private LoopbackServer _server = null!;
    private int _successes;
    private int _failures;

    public WebDataManagerTests()
    {
        // The store is static; pointing it at a new temporary folder gives each test empty
        // settings.
        StoredSettings.Store = new SettingsStore(Path.Combine(_dir.FullName, "settings.json"));
        // The manager table and the game manager are static as well. They are cleared here against
        // leftovers and again in DisposeAsync, so that nothing registered by this test stays
        // behind.
        AppFacade.m_AllManagerDict.Clear();
        AppFacade.m_GameManager = null;
        _ = new SceneObject(AppFacade.HostObjectName);
        _manager = AppFacade.Instance.AddManager<WebDataManager>(ManagerName.WebDataManager);
        _config = AppFacade.Instance.AddManager<ConfigInfoManager>(ManagerName.ConfigInfoManager);
    }

    public async Task InitializeAsync() => _server = await LoopbackServer.StartAsync();

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        _host.Shutdown();
        AppFacade.m_AllManagerDict.Clear();
        AppFacade.m_GameManager = null;
        _log.Dispose();
        _deployment.Dispose();
        // The folder with settings.json goes last, after the host has shut down.
        _dir.Delete(recursive: true);
    }

    private void Fail() => _failures++;

    /// <summary>
    /// True from the first callback on. A test that starts several requests has to wait for an
    /// exact count instead, or it would go on while one is still running.
    /// </summary>
    private bool Reported => _successes + _failures > 0;

    [Fact]
    public void Get_hands_the_body_to_the_success_callback_on_the_main_thread()
    {
        // The callback only records values. An exception thrown in it is caught and logged, as the
        // throwing callback test shows, so a failed assertion in there would not fail this test.
        string? text = null;
        var onMain = false;
        var url = _server.Url("/text");
        _manager.BeginRequestByGet(url, body =>
        {
            _successes++;
            text = body.Text;
            onMain = Environment.CurrentManagedThreadId == _host.Runtime.MainThreadId;
        }, Fail, 10);

        Assert.True(FramePump.Until(_host, () => Reported));
        Assert.Equal((1, 0), (_successes, _failures));
        Assert.Equal("hello 世界", text);
        Assert.True(onMain);
        // The prefix ends in a full-width colon; an ordinary ":" would not match.
        Assert.Contains("webUrl：" + url, _log.Infos);
    }

    /// <summary>
    /// 201 and 204 are successes in HTTP, yet only 200 counts here. They bring no error text, so
    /// the log line has three spaces in a row: one after the colon and two before "responseCode".
    /// </summary>
    [Theory]
    [InlineData("/status/204", "ReqWebDataByGet failed:   responseCode = 204")]
    [InlineData("/status/404", "ReqWebDataByGet failed: HTTP/1.1 404 Not Found  responseCode = 404")]
    [InlineData("/status/201", "ReqWebDataByGet failed:   responseCode = 201")]
    public void Anything_but_200_is_a_failure(string path, string logLine)
    {
        _manager.BeginRequestByGet(_server.Url(path), _ => _successes++, Fail, 10);
        Assert.True(FramePump.Until(_host, () => Reported));
        Assert.Equal((0, 1), (_successes, _failures));
        Assert.Contains(logLine, _log.Errors);
    }

    [Fact]
    public void A_silent_server_fails_with_the_time_out_text()
    {
        // The last argument is the time limit, kept at 1 so the test ends soon. No response ever
        // arrives, hence the response code 0 in the log.
        _manager.BeginRequestByGet(_server.Url("/slow"), _ => _successes++, Fail, 1);
        Assert.True(FramePump.Until(_host, () => Reported));
        Assert.Equal((0, 1), (_successes, _failures));
        Assert.Contains("ReqWebDataByGet failed: " + WebRequest.TimeoutError + "  responseCode = 0", _log.Errors);
    }

    [Fact]
    public void An_empty_url_logs_and_calls_neither_callback()
    {
        _manager.BeginRequestByGet(string.Empty, _ => _successes++, Fail, 10);
        _manager.BeginLuaRequestByPost(null!, Array.Empty<object>(), _ => _successes++, Fail, 10);
        // With no callback to wait for, a fixed number of frames gives a wrongly started request
        // the chance to show itself.
        _host.RunFrames(5);
        Assert.False(Reported);
        // The whole error list is compared: one line for each call, with nothing after the prefix.
        Assert.Equal(["ReqWebDataByGet failed: ", "ReqWebDataByPost failed: "], _log.Errors);
        Assert.Empty(_server.Requests);
    }

    [Fact]
    public void Lua_pairs_become_the_url_encoded_body_in_table_order()
    {
        // A pair may be an array or a list. Numbers are written in their shortest form, so 1L
        // gives "1", 2.0 gives "2" and 2.5 stays "2.5".
        object[] table = [new object[] { "a", 1L }, new List<object> { "b", "x" }, new object[] { "c", 2.0 }, new object[] { "d", 2.5 }];
        _manager.BeginLuaRequestByPost(_server.Url("/echo"), table, _ => _successes++, Fail, 10);
        Assert.True(FramePump.Until(_host, () => Reported));
        Assert.Equal(1, _successes);
        Assert.Equal("a=1&b=x&c=2&d=2.5", _server.LastRequest.BodyText);

        // The same table in the shape a script table arrives in: keys 1..n.
        var keyed = new Dictionary<object, object> { [1L] = new Dictionary<object, object> { [1L] = "a", [2L] = 1L }, [2L] = new Dictionary<object, object> { [1L] = "b", [2L] = "x" } };
        // Read straight from LuaTableToForm, without a request. The keys 1 and 2 give the order of
        // the pairs and, inside each pair, tell the name from the value.
        Assert.Equal([new("a", "1"), new KeyValuePair<string, string>("b", "x")], _manager.LuaTableToForm(keyed)!.Fields);
    }

    [Fact]
    public void A_service_post_carries_the_table_then_the_check_numbers_and_their_code()
    {
        object[] table = [new object[] { "language", "English" }];
        _manager.BeginLuaServicePost(_server.Url("/echo"), table, _ => _successes++, Fail, 10);
        Assert.True(FramePump.Until(_host, () => Reported));
        Assert.Equal(1, _successes);

        var fields = System.Web.HttpUtility.ParseQueryString(_server.LastRequest.BodyText);
        // The parsed collection keeps the order of the body, so this also proves that the check
        // fields follow the caller's own.
        Assert.Equal(["language", "chk1", "chk2", "checkCode"], fields.AllKeys.Select(k => k ?? string.Empty));
        var chk1 = int.Parse(fields["chk1"]!, System.Globalization.CultureInfo.InvariantCulture);
        // Parsing as ushort is a range check too: a number above 65535 or below 0 would throw.
        var chk2 = ushort.Parse(fields["chk2"]!, System.Globalization.CultureInfo.InvariantCulture);
        Assert.InRange(chk1, 1, 65534);
        // The check numbers are not known beforehand, so the expected code is computed from the
        // ones that arrived.
        Assert.Equal(System.Text.Encoding.ASCII.GetString(GameHall.Shell.Common.ServerUtil.GetServiceCode(chk1, chk2)), fields["checkCode"]);
        Assert.Matches("^[0-9A-F]{32}$", fields["checkCode"]);
    }

    [Fact]
    public void A_missing_data_table_posts_without_a_body()
    {
        _manager.BeginLuaRequestByPost(_server.Url("/echo"), null, _ => _successes++, Fail, 10);
        Assert.True(FramePump.Until(_host, () => Reported));
        Assert.Equal(1, _successes);
        // A null table is logged as an error, but the request still goes out and can succeed; the
        // texture upload treats the same input as a failure.
        Assert.Contains("dataTable null", _log.Errors);
        Assert.Equal("POST", _server.LastRequest.Method);
        Assert.Empty(_server.LastRequest.Body);
        Assert.Null(_server.LastRequest.ContentType);
    }

    [Fact]
    public void Header_table_sets_headers_in_order_with_numbers_as_text()
    {
        object[] headers = [new object[] { "X-Token", "abc" }, new object[] { "X-Count", 5L }];
        object[] data = [new object[] { "k", "v" }];
        _manager.BeginLuaRequestByPostWithHeader(_server.Url("/echo"), headers, data, _ => _successes++, Fail, 10);
        Assert.True(FramePump.Until(_host, () => Reported));
        // The client adds headers of its own, so only those starting with "X-" are compared.
        var custom = _server.LastRequest.Headers.Where(h => h.Key.StartsWith("X-", StringComparison.Ordinal)).ToList();
        Assert.Equal([new("X-Token", "abc"), new KeyValuePair<string, string>("X-Count", "5")], custom);
        Assert.Equal("k=v", _server.LastRequest.BodyText);

        _manager.BeginLuaRequestByPostWithHeader(_server.Url("/echo"), Array.Empty<object>(), data, _ => _successes++, Fail, 10);
        // Reported is already true from the first request, so the wait is for the second success.
        Assert.True(FramePump.Until(_host, () => _successes == 2));
        Assert.DoesNotContain(_server.LastRequest.Headers, h => h.Key.StartsWith("X-", StringComparison.Ordinal));
    }

    [Fact]
    public void A_post_failure_uses_the_routine_prefix()
    {
        // Null tables for both headers and data do not stop the request from being sent.
        _manager.BeginLuaRequestByPostWithHeader(_server.Url("/status/500"), null, null, _ => _successes++, Fail, 10);
        var form = new WebForm();
        form.AddField("a", "1");
        _manager.BeginRequestByPost(_server.Url("/status/404"), form, _ => _successes++, Fail, 10);
        // Both requests are under way together and may finish in either order, so the log is
        // searched for each line and not compared as a sequence.
        Assert.True(FramePump.Until(_host, () => _failures == 2));
        Assert.Contains("ReqWebDataByPostWithHeader failed: HTTP/1.1 500 Internal Server Error  responseCode = 500", _log.Errors);
        Assert.Contains("ReqWebDataByPost failed: HTTP/1.1 404 Not Found  responseCode = 404", _log.Errors);
        Assert.Equal(0, _successes);
    }

    [Fact]
    public void Texture_requests_decode_images_and_fail_on_anything_else()
    {
        var source = new Texture2D(4, 3);
        // The marked pixel is off centre in an image that is not square, so a flipped or
        // transposed result would put it elsewhere.
        source.SetPixel(1, 2, new Rgba(9, 8, 7, 255));
        _server.Files["ok.png"] = (source.EncodeToPNG(), "image/png");
        // The name and address look like an image but the bytes are HTML, so the failure comes
        // from decoding and the log names the missing texture instead of a response code.
        _server.Files["bad.png"] = ("<html>"u8.ToArray(), "text/html");

        Texture2D? got = null;
        _manager.BeginRequestTexture(_server.Url("/files/ok.png"), r => { _successes++; got = r.Texture; }, Fail, 10);
        _manager.BeginRequestTexture(_server.Url("/files/bad.png"), _ => _successes++, Fail, 10);
        Assert.True(FramePump.Until(_host, () => _successes + _failures == 2));

        Assert.Equal((1, 1), (_successes, _failures));
        Assert.Equal(new Rgba(9, 8, 7, 255), got!.GetPixel(1, 2));
        Assert.Contains("ReqTextureByGet failed:  texture == null", _log.Errors);
    }

    [Fact]
    public void Upload_sends_the_fields_then_the_png_file_part()
    {
        var tex = new Texture2D(2, 2);
        tex.SetPixel(0, 1, new Rgba(1, 2, 3, 4));
        object[] data = [new object[] { "uid", 7L }, new object[] { "kind", "avatar" }];
        _manager.BeginUploadTexture(_server.Url("/form"), tex, data, _ => _successes++, Fail, 10);
        Assert.True(FramePump.Until(_host, () => Reported));
        Assert.Equal(1, _successes);

        var parts = _server.FormParts.ToList();
        // The order of the parts matters: the table's fields come first, in table order, and the
        // file is last.
        Assert.Equal(["uid", "kind", "file"], parts.Select(p => p.Name));
        Assert.Equal(["7", "avatar"], parts.Take(2).Select(p => p.Value));
        Assert.Equal(("file.png", "image/png"), (parts[2].FileName, parts[2].ContentType));
        Assert.Equal(new Rgba(1, 2, 3, 4), Texture2D.Decode(parts[2].Contents!)!.GetPixel(0, 1));
    }

    [Fact]
    public void Upload_without_a_data_table_fails_without_sending()
    {
        _manager.BeginUploadTexture(_server.Url("/form"), new Texture2D(1, 1), null, _ => _successes++, Fail, 10);
        _host.RunFrames(3);
        // Unlike an empty address, a missing table does call the failure callback, though nothing
        // is sent.
        Assert.Equal((0, 1), (_successes, _failures));
        Assert.Contains("dataTable null", _log.Errors);
        Assert.Empty(_server.Requests);
    }

    [Fact]
    public void A_throwing_callback_still_releases_the_transfer()
    {
        DownloadHandler? seen = null;
        _manager.BeginRequestByGet(_server.Url("/text"), body =>
        {
            _successes++;
            seen = body;
            // If this assertion failed, its message would replace "script error" in the log, and
            // the final check of the test would catch it.
            Assert.False(body.IsDisposed);
            throw new InvalidOperationException("script error");
        }, Fail, 10);
        Assert.True(FramePump.Until(_host, () => Reported));
        // Reported turns true inside the callback, before the exception has left it; the extra
        // frames let the release and the logging finish.
        _host.RunFrames(2);

        Assert.Equal((1, 0), (_successes, _failures));
        Assert.True(seen!.IsDisposed);
        // After the callback the handler is disposed and its data is empty, so a caller has to
        // copy what it needs while the callback runs.
        Assert.Empty(seen.Data);
        Assert.Contains(_log.Errors, l => l.Contains("script error", StringComparison.Ordinal));
    }

    /// <summary>
    /// The stored position is raised by one and falls back to 0 when the result lies outside the
    /// three addresses. It is not a remainder: 7 becomes 8, which gives 0, where 8 modulo 3 would
    /// give 2. Likewise -3 becomes -2 and then 0.
    /// </summary>
    [Theory]
    [InlineData(2, 0)]
    [InlineData(0, 1)]
    [InlineData(1, 2)]
    [InlineData(7, 0)]
    [InlineData(-3, 0)]
    public void SetNextWebUrls_rotates_and_stores_the_position(int stored, int expected)
    {
        _config.WebRequestList.AddRange(["http://a/", "http://b/", "http://c/"]);
        StoredSettings.SetInt(AppConst.Key_CurrentIndex_WEB_SERVICE_URL, stored);
        _manager.SetNextWebUrls();
        Assert.Equal(_config.WebRequestList[expected], _config.WEB_SERVICE_URL);
        // The default of -1 tells a position that was never stored from a stored 0.
        Assert.Equal(expected, StoredSettings.GetInt(AppConst.Key_CurrentIndex_WEB_SERVICE_URL, -1));
    }

    [Fact]
    public void SetNextWebUrls_with_no_addresses_raises_and_changes_nothing()
    {
        _config.WEB_SERVICE_URL = "http://kept/";
        StoredSettings.SetInt(AppConst.Key_CurrentIndex_WEB_SERVICE_URL, 4);
        // The exception has to come before either assignment, as the address and the stored
        // position must both survive it.
        Assert.Throws<ArgumentOutOfRangeException>(_manager.SetNextWebUrls);
        Assert.Equal("http://kept/", _config.WEB_SERVICE_URL);
        Assert.Equal(4, StoredSettings.GetInt(AppConst.Key_CurrentIndex_WEB_SERVICE_URL));
    }
}
