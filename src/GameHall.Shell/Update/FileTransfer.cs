/*
 * Carries out a single resumable file transfer in the background. Send queues the work behind any
 * earlier transfer to the same temporary file; RunAsync then picks the start offset and reads from
 * disk or over HTTP, and both ways end in PumpAsync, which passes chunks to the handler. Failures
 * are not thrown to the caller but kept in Error, and IsDone turns true last, so a caller polls
 * IsDone first and reads the outcome after it.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Http.Headers;
using GameHall.Engine.Routines;
using GameHall.Engine.Web;

namespace myWebDownLoad;

/// <summary>
/// One GET of a file with a "Range" header, streamed on a pool thread into a
/// <see cref="DownloadFileHandler"/> through a 204800-byte buffer. Addresses that are file paths
/// or "file://" addresses (the packaged content folder) are read from disk with the same range rules.
/// </summary>
public sealed class FileTransfer : IAsyncOperation
{
    public const int BufferSize = 204800;

    /// <summary>A transfer that receives nothing for this long fails.</summary>
    public static TimeSpan IdleTimeout { get; set; } = TimeSpan.FromSeconds(30);

    // Transfers still running per temporary file: a new one waits for the old one's last write.
    private static readonly ConcurrentDictionary<string, Task> Running = new(StringComparer.Ordinal);

    /// <summary>
    /// Cancelled by Abort alone, which is how the catch filters tell a caller's stop from an idle
    /// timeout.
    /// </summary>
    private readonly CancellationTokenSource _abort = new();
    /// <summary>
    /// Volatile because the pool thread writes it while another thread may be polling.
    /// </summary>
    private volatile string? _error;
    private volatile bool _isDone;
    private Task? _task;

    public FileTransfer(string url, DownloadFileHandler handler)
    {
        Url = url;
        Handler = handler;
    }

    public string Url { get; }

    public DownloadFileHandler Handler { get; }

    /// <summary>The "Range" value sent, once the request went out.</summary>
    public string? RangeSent { get; private set; }

    /// <summary>
    /// Stays 0 until an answer arrives; local reads set 200, 206 or 404 in the same manner.
    /// </summary>
    public int ResponseCode { get; private set; }

    /// <summary>Null while all is well; the reason of the failure otherwise.</summary>
    public string? Error => _error;

    public bool IsDone => _isDone;

    public void Send()
    {
        // Empty for a size query, which writes no file and so neither waits nor registers.
        var key = Handler.TempPath;
        Task previous = Task.CompletedTask;
        if (key.Length > 0 && Running.TryGetValue(key, out var old))
        {
            previous = old;
        }

        _task = Task.Run(async () =>
        {
            // The empty continuation ends normally even if the earlier transfer faulted, so this
            // one starts either way.
            await previous.ContinueWith(_ => { }, TaskScheduler.Default).ConfigureAwait(false);
            await RunAsync().ConfigureAwait(false);
        });
        if (key.Length > 0)
        {
            Running[key] = _task;
            // Removes the entry only if it still holds this very task; a newer transfer registered
            // under the same key keeps its place.
            _task.ContinueWith(t => Running.TryRemove(new KeyValuePair<string, Task>(key, t)), TaskScheduler.Default);
        }
    }

    /// <summary>
    /// Ends the transfer quietly: IsDone turns true while Error stays null, so only the handler's
    /// own IsDone tells a finished file from a stopped one.
    /// </summary>
    public void Abort() => _abort.Cancel();

    private async Task RunAsync()
    {
        try
        {
            // The offset is determined only now, after the wait in Send, because the earlier
            // transfer may have added bytes until its end. With 1000 bytes on disk the range is
            // "bytes=1000-".
            Handler.ReadLengthOnDisk();
            var from = Handler.NowLength;
            RangeSent = "bytes=" + from + "-";
            if (TryLocalPath(Url, out var path))
            {
                await ReadLocalAsync(path, from).ConfigureAwait(false);
            }
            else
            {
                await ReadRemoteAsync(from).ConfigureAwait(false);
            }
        }
        catch (OperationCanceledException) when (_abort.IsCancellationRequested)
        {
            // Stopped by the caller: no report.
        }
        catch (Exception ex)
        {
            // Keeps a more exact reason if one was already set.
            _error ??= ex.Message;
        }
        finally
        {
            // Disposed before IsDone is set, so whoever sees IsDone finds the temporary file
            // closed.
            Handler.Dispose();
            _isDone = true;
        }
    }

    private async Task ReadRemoteAsync(int from)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, Url);
        request.Headers.Range = new RangeHeaderValue(from, null);
        // Fires on an abort or on the timeout, whichever comes first. Here it limits the wait for
        // the headers; PumpAsync then rearms it for the body.
        using var idle = CancellationTokenSource.CreateLinkedTokenSource(_abort.Token);
        idle.CancelAfter(IdleTimeout);
        HttpResponseMessage response;
        try
        {
            // Returns once the headers are in, so the body is streamed instead of being collected
            // in memory.
            response = await HttpTransport.Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, idle.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (!_abort.IsCancellationRequested)
        {
            _error = "Request timeout";
            return;
        }

        using (response)
        {
            ResponseCode = (int)response.StatusCode;
            // Tested ahead of the general failure branch because this status also requires the
            // partial file to go.
            if (response.StatusCode == HttpStatusCode.RequestedRangeNotSatisfiable)
            {
                // The partial file already holds the whole file or more: start clean next time.
                Handler.DeleteTemp();
                _error = "HTTP/1.1 416 Range Not Satisfiable";
                return;
            }

            if (!response.IsSuccessStatusCode)
            {
                _error = "HTTP/1.1 " + ResponseCode + " " + response.ReasonPhrase;
                return;
            }

            if (response.StatusCode == HttpStatusCode.OK && from > 0)
            {
                // The range was ignored and the whole file comes: begin the partial file again.
                Handler.RestartFromZero();
            }

            // Covers only the bytes of this answer: a 5000-byte file resumed at 1000 announces
            // 4000. It is null if the server gives no length.
            var length = response.Content.Headers.ContentLength;
            if (length is { } announced)
            {
                Handler.ReceiveContentLengthHeader(announced);
            }

            await using var body = await response.Content.ReadAsStreamAsync(_abort.Token).ConfigureAwait(false);
            await PumpAsync(body, length, idle).ConfigureAwait(false);
        }
    }

    /// <summary>
    /// Plays the server's part for a file on disk and sets matching codes and error texts, so
    /// callers need not tell the two sources apart.
    /// </summary>
    private async Task ReadLocalAsync(string path, int from)
    {
        if (!File.Exists(path))
        {
            ResponseCode = 404;
            _error = "HTTP/1.1 404 Not Found (" + path + ")";
            return;
        }

        await using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16, FileOptions.Asynchronous | FileOptions.SequentialScan);
        // An offset equal to the length passes: nothing is left to read, and PumpAsync completes
        // the file at once.
        if (from > file.Length)
        {
            Handler.DeleteTemp();
            _error = "HTTP/1.1 416 Range Not Satisfiable";
            return;
        }

        ResponseCode = from > 0 ? 206 : 200;
        file.Seek(from, SeekOrigin.Begin);
        var length = file.Length - from;
        Handler.ReceiveContentLengthHeader(length);
        using var idle = CancellationTokenSource.CreateLinkedTokenSource(_abort.Token);
        await PumpAsync(file, length, idle).ConfigureAwait(false);
    }

    /// <summary>
    /// Copies the body to the handler until it ends. CompleteContent is reached only after a full
    /// body; on the other exits the bytes already written stay in the temporary file for a later
    /// resume.
    /// </summary>
    private async Task PumpAsync(Stream body, long? length, CancellationTokenSource idle)
    {
        var buffer = new byte[BufferSize];
        long received = 0;
        while (true)
        {
            // Rearmed before each read, so the limit applies to silence and not to the total time;
            // a ten-minute transfer is fine while data keeps coming.
            idle.CancelAfter(IdleTimeout);
            int read;
            try
            {
                read = await body.ReadAsync(buffer.AsMemory(0, BufferSize), idle.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (!_abort.IsCancellationRequested)
            {
                _error = "Request timeout";
                return;
            }

            if (read == 0)
            {
                break;
            }

            received += read;
            if (!Handler.ReceiveData(buffer, read))
            {
                // A size query refuses its first chunk on purpose, recognised by its empty path
                // and zero length, and ends without an error. A refusal by a real download is a
                // failure.
                _error ??= Handler.NowLength == 0 && Handler.TempPath.Length == 0 ? null : "The receiver refused the data";
                return;
            }
        }

        // Catches a connection that closed early, such as 3000 bytes received of 4000. Without an
        // announced length the end of the stream is taken as the end of the file.
        if (length is { } expected && received != expected)
        {
            _error = "The body ended after " + received + " of " + expected + " bytes";
            return;
        }

        Handler.CompleteContent();
    }

    private static bool TryLocalPath(string url, out string path)
    {
        if (url.StartsWith("file://", StringComparison.OrdinalIgnoreCase))
        {
            // Only the prefixed form is percent-decoded, so "a%20b" becomes "a b"; a plain path is
            // used as it stands.
            path = Uri.UnescapeDataString(url["file://".Length..]);
            return true;
        }

        path = url;
        // Accepts rooted paths and drive paths such as "C:/packs"; anything else goes over HTTP.
        return url.StartsWith('/') || (url.Length > 2 && url[1] == ':');
    }
}
