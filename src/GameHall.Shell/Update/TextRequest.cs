using GameHall.Engine.Routines;
using GameHall.Engine.Web;
using GameHall.Shell.Common;
using GameHall.Shell.Net;

namespace GameHall.Shell.Update;

/// <summary>
/// A GET of a small file (version file, MD5 list) through the engine's web request, with a
/// time-out, yielded by a routine until it is done. Success means status 200 and no error text;
/// the body loses a leading byte-order mark and is decoded as UTF-8. File addresses read the
/// packaged content folder. A body longer than <see cref="UpdateLimits.MaxTextFileBytes"/> fails
/// the request like a network error, so the callers' failure paths and base rotation apply.
/// </summary>
public sealed class TextRequest : IAsyncOperation
{
    private readonly WebRequest _request;
    private string? _text;

    private TextRequest(WebRequest request) => _request = request;

    public string Url => _request.Url;

    public bool IsDone => _request.IsDone;

    public int ResponseCode => (int)_request.ResponseCode;

    /// <summary>Empty when the request succeeded.</summary>
    public string Error => _request.Error;

    public string Text => _text ??= IsDone && Succeeded ? System.Text.Encoding.UTF8.GetString(GMUtil.RemoveBOM(_request.DownloadHandler.Data)) : string.Empty;

    public bool Succeeded => ResponseCode == 200 && Error.Length == 0;

    /// <summary>The body's bytes as received (byte-order mark included); empty unless the request succeeded.</summary>
    public byte[] Body => IsDone && Succeeded ? _request.DownloadHandler.Data : [];

    /// <summary>True when the body was refused for its length.</summary>
    public bool IsTooLong => _request.DownloadHandler is DownloadHandlerBuffer { IsTooLong: true };

    public static TextRequest Get(string url, TimeSpan timeout)
    {
        GMUtil.CheckUrlIsHttps(url);
        var request = new WebRequest(url)
        {
            Timeout = (int)Math.Ceiling(timeout.TotalSeconds),
            DownloadHandler = new DownloadHandlerBuffer { MaxLength = UpdateLimits.MaxTextFileBytes },
        };
        request.Send();
        return new TextRequest(request);
    }
}
