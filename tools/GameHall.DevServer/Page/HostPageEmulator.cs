/*
 * Emulates the hosting page for an app that runs outside a browser. AppCallJs takes the app's
 * messages and passes them on by type to a cache check, a cache job, a cancellation or a video
 * address lookup. Replies go through Answer, which posts them to the app's main thread. Begin runs
 * a job in the background, where RunJobAsync fetches, unpacks, installs and stamps the files
 * through PageCacheFolder. Job records are shared between threads under _lock. Call StartAsync
 * before sending requests, because file addresses are built on the port it obtains; DisposeAsync
 * cancels the jobs and waits for them.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using GameHall.Engine.Device;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.Logging;

namespace GameHall.DevServer.Page;

/// <summary>
/// Stands where the browser build's hosting page would: answers the web-cache checks (100 without
/// cache support, 101 when the cached copy is of the asked folder number, 102 otherwise), runs cache
/// jobs (packs fetched over HTTP from each source address with progress messages, unpacked into the
/// game's cache folder) and serves the cached files from a loopback server. Cancel stops a job
/// without an answer. Answers reach the app on its main thread, never inside the call that asked.
/// </summary>
public sealed class HostPageEmulator : IHostPage, IAsyncDisposable
{
    private readonly HostPageEmulatorOptions _options;
    /// <summary>
    /// Packs are requested with ResponseHeadersRead, so this limit covers the wait for the headers
    /// and not the reading of the body.
    /// </summary>
    private readonly HttpClient _http = new() { Timeout = TimeSpan.FromSeconds(60) };
    /// <summary>
    /// Guards _jobs, _fetched and _work, which callers and background jobs touch from different
    /// threads.
    /// </summary>
    private readonly Lock _lock = new();
    /// <summary>
    /// The latest job by game ID. Finished jobs are not removed, so being listed does not mean
    /// running.
    /// </summary>
    private readonly Dictionary<int, (CancellationTokenSource Cancel, Task Work)> _jobs = [];
    private readonly List<string> _fetched = [];
    /// <summary>
    /// Keeps every job started, including those since replaced in _jobs, so that DisposeAsync can
    /// wait for them.
    /// </summary>
    private readonly List<Task> _work = [];
    private WebApplication? _app;

    public HostPageEmulator(HostPageEmulatorOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        _options = options;
        Directory.CreateDirectory(options.CacheRoot);
    }

    /// <summary>Where the cached files are served; set by <see cref="StartAsync"/>.</summary>
    public Uri BaseAddress { get; private set; } = new("http://127.0.0.1/");

    /// <summary>Addresses of the packs fetched so far, in order.</summary>
    public IReadOnlyList<string> FetchedPacks
    {
        get
        {
            lock (_lock)
            {
                return [.. _fetched];
            }
        }
    }

    /// <summary>Messages the page received, type and value, in order.</summary>
    public List<(string Type, string Value)> Received { get; } = [];

    /// <summary>True while a cache job of the game runs.</summary>
    public bool IsCaching(int gameID)
    {
        // A cancelled job still counts as running until its task has ended.
        lock (_lock)
        {
            return _jobs.TryGetValue(gameID, out var job) && !job.Work.IsCompleted;
        }
    }

    public async Task StartAsync()
    {
        var root = Path.GetFullPath(_options.CacheRoot);
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = root, Args = [] });
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        builder.Logging.ClearProviders();
        var app = builder.Build();
        // Without ServeUnknownFileTypes the middleware would not serve files whose extension has
        // no known content type.
        app.UseStaticFiles(new StaticFileOptions
        {
            FileProvider = new PhysicalFileProvider(root),
            ServeUnknownFileTypes = true,
            DefaultContentType = "application/octet-stream",
        });
        app.Run(context =>
        {
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            return Task.CompletedTask;
        });
        await app.StartAsync().ConfigureAwait(false);
        _app = app;
        // The system picks the port, so the address can be read only after the server has started.
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        BaseAddress = new Uri(address.EndsWith('/') ? address : address + "/");
    }

    public void AppCallJs(string typeName, string value)
    {
        // Recorded before parsing, so malformed messages and unknown types are listed too.
        Received.Add((typeName, value));
        JsonObject? request;
        try
        {
            request = JsonNode.Parse(value) as JsonObject;
        }
        catch (JsonException)
        {
            request = null;
        }

        // Text that is not a JSON object is dropped without an answer.
        if (request is null)
        {
            return;
        }

        switch (typeName)
        {
            case "StartCheckWebGLServerVersion":
                Check(request);
                break;
            case "BeginDownloadWebResInfo":
                Begin(request);
                break;
            case "CancelDownloadWebResInfo":
                Cancel(Int(request, "GameID"));
                break;
            case "GetLocalWebCacheVideoUrl":
                VideoUrl(request);
                break;
        }
    }

    public string GetCurrentPlatform() => "WebGLPlayer";

    public string GetIsSupportPlayVideo() => _options.SupportsVideo ? "1" : "0";

    public void SetCaptureAllKeyboardInput(bool capture)
    {
    }

    public async ValueTask DisposeAsync()
    {
        Task[] work;
        lock (_lock)
        {
            // Jobs already replaced in _jobs are not reached here, but Begin cancelled them before
            // replacing them.
            foreach (var job in _jobs.Values)
            {
                job.Cancel.Cancel();
            }

            work = [.. _work];
        }

        // Awaited outside the lock, which a job needs to record its fetches. The HTTP client is
        // disposed after this because running jobs still use it.
        await Task.WhenAll(work).ConfigureAwait(false);
        if (_app is { } app)
        {
            _app = null;
            await app.StopAsync().ConfigureAwait(false);
            await app.DisposeAsync().ConfigureAwait(false);
        }

        _http.Dispose();
    }

    /// <summary>
    /// Compares the asked HallVersion with the stamp on disk. Asked for 7, a stamp of 7 with its
    /// files present gives 101 and the file addresses; a stamp of 6, or none that can be read,
    /// gives 102. The test for a version of at least 0 matters because Int returns -1 for a missing
    /// number, which must not match a stamp of -1.
    /// </summary>
    private void Check(JsonObject request)
    {
        var gameID = Int(request, "GameID");
        // IsDirectDownload is echoed as a clone because a JsonNode can have one parent, and this
        // one still belongs to the request.
        var answer = new JsonObject
        {
            ["GameID"] = gameID,
            ["IsDirectDownload"] = request["IsDirectDownload"]?.DeepClone(),
        };
        if (!_options.CacheSupported)
        {
            answer["code"] = 100;
        }
        else if (GameFolder(request) is { } folder && PageCacheFolder.ReadStamp(folder) is { } stamp && stamp.Version == Int(request, "HallVersion") && stamp.Version >= 0)
        {
            answer["code"] = 101;
            answer["data"] = AddressList(folder, stamp.Version, stamp.Names);
        }
        else
        {
            answer["code"] = 102;
        }

        Answer("StartCheckWebGLServerVersion", answer);
    }

    /// <summary>
    /// Reads the whole request before the job starts. Entries without a SourceName or SourcePath
    /// are skipped, and a missing Size counts as 0, which affects progress alone. Bad input is not
    /// refused here: RunJobAsync checks it and answers 105.
    /// </summary>
    private void Begin(JsonObject request)
    {
        var gameID = Int(request, "GameID");
        var folder = GameFolder(request);
        var version = Int(request, "HallVersion");
        var packs = new List<(string Name, string Url, long Size)>();
        if (request["ResInfoDict"] is JsonArray files)
        {
            foreach (var file in files.OfType<JsonObject>())
            {
                if (Text(file, "SourceName") is { Length: > 0 } name && Text(file, "SourcePath") is { Length: > 0 } url)
                {
                    packs.Add((name, url, file["Size"] is JsonValue size && size.TryGetValue(out long n) ? n : 0));
                }
            }
        }

        // Must precede the replacement below, since afterwards the older job's token source can no
        // longer be found by game ID.
        Cancel(gameID);
        var cancel = new CancellationTokenSource();
        lock (_lock)
        {
            var work = Task.Run(() => RunJobAsync(gameID, folder, version, packs, cancel.Token));
            _jobs[gameID] = (cancel, work);
            _work.Add(work);
        }
    }

    private void Cancel(int gameID)
    {
        lock (_lock)
        {
            // A cancelled job stays listed until it has wound down.
            if (_jobs.TryGetValue(gameID, out var job))
            {
                job.Cancel.Cancel();
            }
        }
    }

    /// <summary>
    /// Builds the new cache in a staging folder and swaps it in at the end, so a failed or
    /// cancelled fetch leaves the installed files alone. Ends with 104 on success, 105 on a handled
    /// failure, and silence when cancelled.
    /// </summary>
    private async Task RunJobAsync(int gameID, string? folder, int version, List<(string Name, string Url, long Size)> packs, CancellationToken cancel)
    {
        string? staging = null;
        try
        {
            if (folder is null || version < 0 || packs.Count == 0)
            {
                throw new InvalidDataException("the job names no game folder, folder number or pack");
            }

            Directory.CreateDirectory(folder);
            // Staging lies inside the game's folder so that the later Directory.Move stays on one
            // volume, as it must. The GUID keeps jobs for the same game apart.
            staging = Path.Combine(folder, "staging-" + Guid.NewGuid().ToString("N"));
            var unpacked = Path.Combine(staging, "files");
            Directory.CreateDirectory(unpacked);
            // At least 1, to avoid dividing by zero when no sizes were given; negative sizes count
            // as 0.
            var total = Math.Max(1, packs.Sum(p => Math.Max(0, p.Size)));
            long done = 0;
            var lastShown = 0.0;
            var names = new List<string>();
            foreach (var (name, url, _) in packs)
            {
                // Noted before the request, so an address whose fetch then fails is listed as
                // well.
                lock (_lock)
                {
                    _fetched.Add(url);
                }

                // GetFileName drops any folders in the pack's name, which keeps the file directly
                // in staging.
                var packFile = Path.Combine(staging, Path.GetFileName(name) + ".pack");
                using (var response = await _http.GetAsync(url, HttpCompletionOption.ResponseHeadersRead, cancel).ConfigureAwait(false))
                {
                    response.EnsureSuccessStatusCode();
                    await using var body = await response.Content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
                    await using var output = File.Create(packFile);
                    var buffer = new byte[64 * 1024];
                    long packBytes = 0;
                    int read;
                    while ((read = await body.ReadAsync(buffer, cancel).ConfigureAwait(false)) > 0)
                    {
                        packBytes += read;
                        // Checked before the block is written. The count restarts with each pack,
                        // while done runs on over the whole job.
                        if (packBytes > _options.MaxPackBytes)
                        {
                            throw new InvalidDataException("pack " + name + " is larger than " + _options.MaxPackBytes + " bytes");
                        }

                        await output.WriteAsync(buffer.AsMemory(0, read), cancel).ConfigureAwait(false);
                        done += read;

                        // Progress while fetching stays below 1: the job is finished only once unpacked.
                        var shown = Math.Min(0.95, (double)done / total);
                        // Sends a message for steps of 0.05 or more. With a total of 1000, going
                        // from 400 to 430 bytes shows nothing, and 450 shows 0.45. With no sizes
                        // given the total is 1, so the first block shows 0.95 and nothing follows
                        // until the job is finished.
                        if (shown - lastShown >= 0.05)
                        {
                            lastShown = shown;
                            Progress(shown);
                        }
                    }
                }

                // The block above has closed the pack file, so it can be reopened here. Packs
                // share one folder, so a later pack overwrites files of the same name.
                names.AddRange(PageCacheFolder.Unpack(packFile, unpacked, _options.MaxPackBytes, _options.MaxEntries, cancel));
                File.Delete(packFile);
            }

            // The last look at the token: a cancellation after this point no longer stops the job,
            // which completes and answers 104.
            cancel.ThrowIfCancellationRequested();
            var target = Path.Combine(folder, "v" + version.ToString(CultureInfo.InvariantCulture));
            // Directory.Move fails if the target exists, as it does when the same version is
            // fetched again.
            if (Directory.Exists(target))
            {
                Directory.Delete(target, recursive: true);
            }

            Directory.Move(unpacked, target);
            // Written after the move because ReadStamp rejects a stamp whose files are missing.
            // Older folders are deleted after that, so the previous stamp keeps its files until it
            // is replaced.
            PageCacheFolder.WriteStamp(folder, version, names);
            foreach (var old in Directory.EnumerateDirectories(folder).Where(d => !string.Equals(d, target, StringComparison.Ordinal) && !string.Equals(d, staging, StringComparison.Ordinal)))
            {
                Directory.Delete(old, recursive: true);
            }

            Progress(1);
            Answer("BeginDownloadWebResInfo", new JsonObject { ["code"] = 104, ["GameID"] = gameID, ["data"] = AddressList(folder, version, names) });
        }
        catch (OperationCanceledException) when (cancel.IsCancellationRequested)
        {
            // Cancelled by the app: no answer.
        }
        catch (Exception ex) when (ex is HttpRequestException or IOException or InvalidDataException or UnauthorizedAccessException or TaskCanceledException)
        {
            // An HTTP timeout also arrives here as a TaskCanceledException, because the handler
            // above takes only cancellations of this job's own token. It is therefore answered
            // with 105.
            Console.Error.WriteLine("Host page emulator: cache job of game " + gameID + " failed: " + ex.Message);
            if (!cancel.IsCancellationRequested)
            {
                Answer("BeginDownloadWebResInfo", new JsonObject { ["code"] = 105, ["GameID"] = gameID });
            }
        }
        finally
        {
            // Runs on every way out. If deletion fails with an IOException, the leftover folder is
            // removed by the next successful job for this game, which clears all other folders.
            if (staging is not null && Directory.Exists(staging))
            {
                try
                {
                    Directory.Delete(staging, recursive: true);
                }
                catch (IOException)
                {
                }
            }
        }
    }

    /// <summary>
    /// Gives an address only for a name listed in the stamp, using the stamp's version and not the
    /// request's. In every other case the answer carries an empty string, so the app still gets a
    /// reply.
    /// </summary>
    private void VideoUrl(JsonObject request)
    {
        var url = string.Empty;
        if (GameFolder(request) is { } folder && PageCacheFolder.ReadStamp(folder) is { } stamp && Text(request, "SourcePath") is { } name && stamp.Names.Contains(name))
        {
            url = FileUrl(folder, stamp.Version, name);
        }

        Answer("GetLocalWebCacheVideoUrl", new JsonObject { ["data"] = url });
    }

    private void Progress(double value) => Answer("BeginDownloadWebResInfo", new JsonObject { ["code"] = 103, ["data"] = value });

    private void Answer(string type, JsonObject msg)
    {
        var text = new JsonObject { ["type"] = type, ["msg"] = msg }.ToJsonString();
        // Posting keeps the app from being called back inside its own AppCallJs call or on a job's
        // thread.
        _options.Post(() => _options.CallApp(text));
    }

    private JsonArray AddressList(string folder, int version, IEnumerable<string> names)
    {
        var list = new JsonArray();
        foreach (var name in names)
        {
            list.Add(new JsonObject { ["name"] = name, ["data"] = FileUrl(folder, version, name) });
        }

        return list;
    }

    /// <summary>
    /// Escapes each path segment separately so that the slashes survive. Folder en/12, version 3
    /// and name clip#1.mp4 give en/12/v3/clip%231.mp4; unescaped, the # would start a fragment.
    /// </summary>
    private string FileUrl(string folder, int version, string name)
    {
        var relative = Path.GetRelativePath(Path.GetFullPath(_options.CacheRoot), folder).Replace('\\', '/');
        var path = relative + "/v" + version.ToString(CultureInfo.InvariantCulture) + "/" + name;
        return new Uri(BaseAddress, string.Join('/', path.Split('/').Select(Uri.EscapeDataString))).ToString();
    }

    // The game's cache folder: language, then hall name or game ID; null when the names are not plain folder names.
    private string? GameFolder(JsonObject request)
    {
        var language = (Text(request, "LanguageKey") ?? string.Empty).TrimEnd('/');
        var gameID = Int(request, "GameID");
        // Game 0 is the hall and goes by its name. A missing ID becomes -1, which would pass as a
        // plain name, hence the separate sign test below.
        var game = gameID == 0 ? Text(request, "Name_Hall") ?? string.Empty : gameID.ToString(CultureInfo.InvariantCulture);
        return IsPlainName(language) && IsPlainName(game) && gameID >= 0 ? Path.Combine(Path.GetFullPath(_options.CacheRoot), language, game) : null;
    }

    /// <summary>
    /// Dots and separators are refused, so a name such as ".." cannot lead out of the cache root.
    /// </summary>
    private static bool IsPlainName(string name) =>
        name.Length is > 0 and <= 64 && name.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-');

    private static string? Text(JsonObject obj, string name) =>
        obj[name] is JsonValue v && v.TryGetValue(out string? text) ? text : null;

    /// <summary>
    /// Returns -1 for a value that is missing, not a number, fractional or too large for an int;
    /// callers treat negative numbers as invalid.
    /// </summary>
    private static int Int(JsonObject obj, string name) =>
        obj[name] is JsonValue v && v.TryGetValue(out int n) ? n : -1;
}
