using System.Text;

namespace GameHall.DevServer.Resource;

/// <summary>
/// The head of one HTTP/1.x request: its line and the few header fields the resource server reads.
/// Null from <see cref="TryParse"/> when the head is not well formed.
/// </summary>
internal sealed class HttpRequestHead
{
    private HttpRequestHead(string method, string target, bool http11)
    {
        Method = method;
        Target = target;
        IsHttp11 = http11;
    }

    public string Method { get; }

    /// <summary>The request target as sent (path and query, still percent-encoded).</summary>
    public string Target { get; }

    public bool IsHttp11 { get; }

    public string? Range { get; private set; }

    public string? IfRange { get; private set; }

    /// <summary>The body length a request announced (0 when none).</summary>
    public long ContentLength { get; private set; }

    /// <summary>True when the request's body is framed some other way than by a length.</summary>
    public bool HasOtherBody { get; private set; }

    public bool KeepAlive { get; private set; }

    /// <summary>Parses a head without its closing empty line; bytes above 0x7F are taken as Latin-1.</summary>
    public static HttpRequestHead? TryParse(ReadOnlySpan<byte> head)
    {
        var text = Encoding.Latin1.GetString(head);
        var lines = text.Split("\r\n");
        var parts = lines[0].Split(' ');
        if (parts.Length != 3 || parts[0].Length == 0 || !parts[1].StartsWith('/') || parts[2] is not ("HTTP/1.1" or "HTTP/1.0"))
        {
            return null;
        }

        var request = new HttpRequestHead(parts[0], parts[1], parts[2] == "HTTP/1.1");
        string? connection = null;
        var ranges = 0;
        for (var i = 1; i < lines.Length; i++)
        {
            var colon = lines[i].IndexOf(':', StringComparison.Ordinal);
            if (colon <= 0 || lines[i][0] is ' ' or '\t')
            {
                return null;
            }

            var name = lines[i][..colon];
            var value = lines[i][(colon + 1)..].Trim(' ', '\t');
            if (name.Equals("Range", StringComparison.OrdinalIgnoreCase))
            {
                request.Range = value;
                ranges++;
            }
            else if (name.Equals("If-Range", StringComparison.OrdinalIgnoreCase))
            {
                request.IfRange = value;
            }
            else if (name.Equals("Connection", StringComparison.OrdinalIgnoreCase))
            {
                connection = connection is null ? value : connection + "," + value;
            }
            else if (name.Equals("Content-Length", StringComparison.OrdinalIgnoreCase))
            {
                if (!long.TryParse(value, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var length)
                    || (request.ContentLength != 0 && request.ContentLength != length))
                {
                    return null;
                }

                request.ContentLength = length;
            }
            else if (name.Equals("Transfer-Encoding", StringComparison.OrdinalIgnoreCase))
            {
                request.HasOtherBody = true;
            }
        }

        // Two "Range" fields make no one range: the file is answered whole.
        if (ranges > 1)
        {
            request.Range = null;
        }

        // HTTP/1.0 clients get one answer per connection.
        request.KeepAlive = request.IsHttp11 && !HasToken(connection, "close");
        return request;
    }

    private static bool HasToken(string? list, string token) =>
        list is not null && list.Split(',').Any(t => t.Trim().Equals(token, StringComparison.OrdinalIgnoreCase));
}
