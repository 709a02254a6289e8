using System.Text;
using GameHall.Engine.Routines;

namespace GameHall.Engine.Web;

/// <summary>
/// One HTTP transfer (GET or POST) over the shared client, or a read of a local file address.
/// Yield it from a routine: the routine resumes on the main thread after the transfer ended. A
/// request succeeded at the transport level when <see cref="Error"/> is empty; an error status
/// (400 and up) sets <see cref="Error"/> to the status line, for example "HTTP/1.1 404 Not Found".
/// </summary>
public sealed class WebRequest : IAsyncOperation, IDisposable
{
    public const string TimeoutError = "Request timeout";
    public const string AbortedError = "Request aborted";
    public const string RefusedError = "The download handler refused the data";
    public const string RedirectRefusedError = "Redirect refused";

    /// <summary>Redirects followed before a request fails.</summary>
    public const int MaxRedirects = 5;

    private const int MaxTimeoutSeconds = 4_000_000;

    private readonly List<KeyValuePair<string, string>> _headers = [];
    private readonly Lock _lock = new();
    private readonly TaskCompletionSource _ended = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private CancellationTokenSource? _cts;
    private Dictionary<string, string>? _responseHeaders;
    private bool _sent;
    private bool _running;
    private bool _aborted;
    private bool _disposed;

    public WebRequest(string url, string method = "GET")
    {
        Url = url ?? string.Empty;
        Method = method;
    }

    public static WebRequest Get(string url) => new(url, "GET");

    public static WebRequest Post(string url, WebForm? form) => new(url, "POST") { Form = form };

    public string Url { get; }

    public string Method { get; }

    /// <summary>The body of a POST; none sends a POST without a body.</summary>
    public WebForm? Form { get; set; }

    /// <summary>Whole seconds after which the transfer is aborted; 0 means no limit.</summary>
    public int Timeout { get; set; }

    /// <summary>
    /// The transfer fails with <see cref="TimeoutError"/> when no headers or body bytes arrive for
    /// this long (a stalled connection); zero means no limit. Long downloads use it instead of <see cref="Timeout"/>.
    /// </summary>
    public TimeSpan IdleTimeout { get; set; }

    public DownloadHandler DownloadHandler { get; set; } = new DownloadHandlerBuffer();

    /// <summary>The request headers in the order they were set.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> RequestHeaders => _headers;

    /// <summary>The status code; 0 while none arrived (and for transport errors).</summary>
    public long ResponseCode { get; private set; }

    /// <summary>Empty unless the transfer failed: transport error, time-out, abort or an error status.</summary>
    public string Error { get; private set; } = string.Empty;

    /// <summary>True on the main thread once the transfer ended, whatever the outcome.</summary>
    public bool IsDone { get; private set; }

    public bool IsDisposed => _disposed;

    /// <summary>Completes on the worker when the transfer ended, before the main thread has seen it.</summary>
    public Task TransferEnded => _ended.Task;

    public void SetRequestHeader(string name, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (_sent)
        {
            throw new InvalidOperationException("Headers are fixed once the request is sent.");
        }

        _headers.Add(new(name, value ?? string.Empty));
    }

    public string? GetResponseHeader(string name) =>
        _responseHeaders is not null && _responseHeaders.TryGetValue(name, out var v) ? v : null;

    /// <summary>Starts the transfer and returns this request, to be yielded by a routine.</summary>
    public WebRequest Send()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_sent)
        {
            throw new InvalidOperationException("A request is sent once.");
        }

        _sent = true;
        _running = true;
        // Cancellation timers stop at about 49 days; longer limits are as good as none.
        _cts = Timeout > 0 ? new CancellationTokenSource(TimeSpan.FromSeconds(Math.Min(Timeout, MaxTimeoutSeconds))) : new CancellationTokenSource();
        var runtime = Runtime.HasCurrent ? Runtime.Current : null;
        var handler = DownloadHandler;
        var token = _cts.Token;
        _ = Task.Run(async () =>
        {
            var outcome = await RunAsync(handler, token).ConfigureAwait(false);
            Finish(outcome, runtime);
        });
        return this;
    }

    /// <summary>Stops a transfer in flight; it ends with <see cref="AbortedError"/>.</summary>
    public void Abort()
    {
        lock (_lock)
        {
            if (!_running)
            {
                return;
            }

            _aborted = true;
            _cts?.Cancel();
        }
    }

    /// <summary>Aborts a transfer in flight and releases the handler (now, or when the worker has let go of it).</summary>
    public void Dispose()
    {
        bool releaseNow;
        lock (_lock)
        {
            if (_disposed)
            {
                return;
            }

            _disposed = true;
            if (_running)
            {
                _aborted = true;
                _cts?.Cancel();
            }

            releaseNow = !_running;
        }

        if (releaseNow)
        {
            DownloadHandler.Dispose();
            _cts?.Dispose();
        }
    }

    private async Task<Outcome> RunAsync(DownloadHandler handler, CancellationToken token)
    {
        // The stall limit: cancelled when nothing arrives for IdleTimeout, re-armed by every chunk.
        using var idle = CancellationTokenSource.CreateLinkedTokenSource(token);
        var stall = new Stall(idle, IdleTimeout);
        try
        {
            if (FileAddress.TryGetPath(Url, out var path))
            {
                return await ReadFileAsync(path, handler, RangeStart(), stall).ConfigureAwait(false);
            }

            if (!Uri.TryCreate(Url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            {
                return new Outcome(0, "Invalid URL: " + Url, null);
            }

            var method = new HttpMethod(Method);
            HttpResponseMessage response;
            for (var hop = 0; ; hop++)
            {
                using var message = CreateMessage(method, uri);
                stall.Arm();
                response = await HttpTransport.Client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, idle.Token).ConfigureAwait(false);
                var target = RedirectTarget(response, uri);
                if (target is null)
                {
                    break;
                }

                var status = (long)response.StatusCode;
                response.Dispose();
                if (!SameOrigin(uri, target) || hop >= MaxRedirects)
                {
                    // Another host, scheme or port could be anyone; a redirect chain is cut short.
                    handler.OnResponse(status, new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase));
                    return new Outcome(status, RedirectRefusedError + ": " + uri + " -> " + target, null);
                }

                // 303, and 301/302 after a POST, continue as a GET without a body, as browsers do.
                if (status == 303 || (method == HttpMethod.Post && status is 301 or 302))
                {
                    method = HttpMethod.Get;
                }

                uri = target;
            }

            using var owned = response;
            var code = (long)response.StatusCode;
            var headers = CollectHeaders(response);
            handler.OnResponse(code, headers);
            var isError = code >= 400;
            var error = isError ? "HTTP/" + response.Version.ToString(2) + " " + code + " " + response.ReasonPhrase : string.Empty;
            if (isError && !handler.AcceptsErrorBody)
            {
                return new Outcome(code, error, headers);
            }

            var stream = await response.Content.ReadAsStreamAsync(idle.Token).ConfigureAwait(false);
            await using (stream.ConfigureAwait(false))
            {
                var pumped = await PumpAsync(stream, response.Content.Headers.ContentLength, handler, stall).ConfigureAwait(false);
                return new Outcome(code, pumped.Length > 0 && !isError ? pumped : error, headers);
            }
        }
        catch (OperationCanceledException) when (idle.IsCancellationRequested)
        {
            return new Outcome(0, _aborted ? AbortedError : TimeoutError, null);
        }
        catch (HttpRequestException ex)
        {
            return new Outcome(0, Describe(ex), null);
        }
        catch (Exception ex)
        {
            // Also a handler that threw: the transfer still ends and reports.
            return new Outcome(0, Describe(ex), null);
        }
    }

    private HttpRequestMessage CreateMessage(HttpMethod method, Uri uri)
    {
        var message = new HttpRequestMessage(method, uri);
        if (Form is not null && method != HttpMethod.Get)
        {
            message.Content = Form.CreateContent();
        }

        foreach (var (name, value) in _headers)
        {
            if (!message.Headers.TryAddWithoutValidation(name, value))
            {
                message.Content ??= new ByteArrayContent([]);
                message.Content.Headers.Remove(name);
                message.Content.Headers.TryAddWithoutValidation(name, value);
            }
        }

        return message;
    }

    private static Uri? RedirectTarget(HttpResponseMessage response, Uri from)
    {
        var code = (int)response.StatusCode;
        if (code is not (301 or 302 or 303 or 307 or 308) || response.Headers.Location is not { } location)
        {
            return null;
        }

        return location.IsAbsoluteUri ? location : new Uri(from, location);
    }

    private static bool SameOrigin(Uri a, Uri b) =>
        string.Equals(a.Scheme, b.Scheme, StringComparison.OrdinalIgnoreCase)
        && string.Equals(a.IdnHost, b.IdnHost, StringComparison.OrdinalIgnoreCase)
        && a.Port == b.Port;

    // The start of a "Range: bytes=N-" request header, for file addresses; null without one.
    private long? RangeStart()
    {
        foreach (var (name, value) in _headers)
        {
            if (name.Equals("Range", StringComparison.OrdinalIgnoreCase) && value.StartsWith("bytes=", StringComparison.Ordinal) && value.EndsWith('-')
                && long.TryParse(value.AsSpan(6, value.Length - 7), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var from))
            {
                return from;
            }
        }

        return null;
    }

    /// <summary>A file address answers like a web server: 404 when missing, 206 or 416 for an open-ended range.</summary>
    private static async Task<Outcome> ReadFileAsync(string path, DownloadHandler handler, long? rangeStart, Stall stall)
    {
        var none = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        if (!File.Exists(path))
        {
            handler.OnResponse(404, none);
            return new Outcome(404, "File not found: " + path, null);
        }

        var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.Asynchronous | FileOptions.SequentialScan);
        await using (stream.ConfigureAwait(false))
        {
            var from = rangeStart ?? 0;
            if (rangeStart is not null && from >= stream.Length && (from > 0 || stream.Length > 0))
            {
                handler.OnResponse(416, none);
                return new Outcome(416, "HTTP/1.1 416 Range Not Satisfiable", null);
            }

            var code = rangeStart is > 0 ? 206 : 200;
            handler.OnResponse(code, none);
            stream.Seek(from, SeekOrigin.Begin);
            var pumped = await PumpAsync(stream, stream.Length - from, handler, stall).ConfigureAwait(false);
            return new Outcome(code, pumped, null);
        }
    }

    /// <summary>Streams the body into the handler; empty when the whole body was delivered, else the reason.</summary>
    private static async Task<string> PumpAsync(Stream body, long? length, DownloadHandler handler, Stall stall)
    {
        if (length is { } n)
        {
            handler.OnContentLength(n);
        }

        var buffer = handler.ReceiveBuffer ?? new byte[DownloadHandler.DefaultBufferSize];
        long received = 0;
        while (true)
        {
            stall.Arm();
            var read = await body.ReadAsync(buffer, stall.Token).ConfigureAwait(false);
            if (read == 0)
            {
                break;
            }

            received += read;
            if (!handler.OnData(buffer, read))
            {
                return RefusedError;
            }
        }

        if (length is { } expected && received != expected)
        {
            // A body cut short is never handed over as complete.
            return "The body ended after " + received + " of " + expected + " bytes";
        }

        handler.OnComplete();
        return string.Empty;
    }

    private static Dictionary<string, string> CollectHeaders(HttpResponseMessage response)
    {
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var (name, values) in response.Headers)
        {
            headers[name] = string.Join(", ", values);
        }

        foreach (var (name, values) in response.Content.Headers)
        {
            headers[name] = string.Join(", ", values);
        }

        return headers;
    }

    /// <summary>The message and its inner messages, so a certificate or socket failure names its cause.</summary>
    private static string Describe(Exception ex)
    {
        var text = new StringBuilder(ex.Message);
        for (var inner = ex.InnerException; inner is not null; inner = inner.InnerException)
        {
            text.Append(" (").Append(inner.Message).Append(')');
        }

        return text.ToString();
    }

    private void Finish(Outcome outcome, Runtime? runtime)
    {
        bool release;
        lock (_lock)
        {
            _running = false;
            release = _disposed;
        }

        if (release)
        {
            DownloadHandler.Dispose();
            _cts?.Dispose();
        }

        void Publish()
        {
            ResponseCode = outcome.Code;
            Error = outcome.Error;
            _responseHeaders = outcome.Headers;
            IsDone = true;
        }

        if (runtime is null || runtime.IsShutDown)
        {
            Publish();
        }
        else
        {
            runtime.Post(Publish);
        }

        _ended.TrySetResult();
    }

    private sealed record Outcome(long Code, string Error, Dictionary<string, string>? Headers);

    private sealed class Stall(CancellationTokenSource source, TimeSpan limit)
    {
        public CancellationToken Token => source.Token;

        public void Arm()
        {
            if (limit > TimeSpan.Zero)
            {
                source.CancelAfter(limit);
            }
        }
    }
}
