using GameHall.Engine.Routines;
using GameHall.Engine.Web;
using GameHall.Shell.Net;

namespace GameHall.Shell.Update;

/// <summary>
/// A GET of a small file (version file, MD5 list) with a time-out, yielded by a routine until it
/// is done. Success means status 200 and no error text; the body loses a leading byte-order mark
/// and is decoded as UTF-8. Plain paths and "file://" addresses read the packaged content folder.
/// </summary>
public sealed class TextRequest : IAsyncOperation
{
    private volatile bool _isDone;

    private TextRequest(string url) => Url = url;

    public string Url { get; }

    public bool IsDone => _isDone;

    public int ResponseCode { get; private set; }

    /// <summary>Empty when the request succeeded.</summary>
    public string Error { get; private set; } = string.Empty;

    public string Text { get; private set; } = string.Empty;

    public bool Succeeded => ResponseCode == 200 && Error.Length == 0;

    public static TextRequest Get(string url, TimeSpan timeout)
    {
        var request = new TextRequest(url);
        _ = Task.Run(() => request.RunAsync(timeout));
        return request;
    }

    private async Task RunAsync(TimeSpan timeout)
    {
        try
        {
            byte[] body;
            if (TryLocalPath(Url, out var path))
            {
                if (!File.Exists(path))
                {
                    ResponseCode = 404;
                    Error = "HTTP/1.1 404 Not Found";
                    return;
                }

                body = await File.ReadAllBytesAsync(path).ConfigureAwait(false);
                ResponseCode = 200;
            }
            else
            {
                GMUtil.CheckUrlIsHttps(Url);

                using var cts = new CancellationTokenSource(timeout);
                using var response = await HttpTransport.Client.GetAsync(Url, cts.Token).ConfigureAwait(false);
                ResponseCode = (int)response.StatusCode;
                if (!response.IsSuccessStatusCode)
                {
                    Error = "HTTP/1.1 " + ResponseCode + " " + response.ReasonPhrase;
                    return;
                }

                body = await response.Content.ReadAsByteArrayAsync(cts.Token).ConfigureAwait(false);
            }

            Text = System.Text.Encoding.UTF8.GetString(GMUtil.RemoveBOM(body));
        }
        catch (OperationCanceledException)
        {
            Error = "Request timeout";
        }
        catch (Exception ex)
        {
            Error = ex.Message;
        }
        finally
        {
            _isDone = true;
        }
    }

    private static bool TryLocalPath(string url, out string path)
    {
        if (url.StartsWith("file://", StringComparison.OrdinalIgnoreCase))
        {
            path = Uri.UnescapeDataString(url["file://".Length..]);
            return true;
        }

        path = url;
        return url.StartsWith('/');
    }
}
