/*
 * Collects parts in a list and turns them into an HTTP body on demand. CreateContent picks the
 * encoding from HasFiles, so a single file switches the text fields to multipart as well.
 */
using System.Net.Http.Headers;
using System.Text;

namespace GameHall.Engine.Web;

/// <summary>
/// Form fields and files in the order they were added. Text fields alone are sent url-encoded
/// (UTF-8); a form with a file is sent as multipart/form-data.
/// </summary>
public sealed class WebForm
{
    private readonly List<Part> _parts = [];

    public int Count => _parts.Count;

    public bool HasFiles => _parts.Exists(p => p.Contents is not null);

    /// <summary>The text fields as name and value, in order.</summary>
    public IEnumerable<KeyValuePair<string, string>> Fields =>
        _parts.Where(p => p.Contents is null).Select(p => new KeyValuePair<string, string>(p.Name, p.Value!));

    public void AddField(string name, string value)
    {
        ArgumentNullException.ThrowIfNull(name);
        _parts.Add(new Part(name, value ?? string.Empty, null, null, null));
    }

    /// <summary>
    /// The array is kept by reference, so it must stay unchanged until the request has been sent.
    /// An empty array still counts as a file.
    /// </summary>
    public void AddBinaryData(string fieldName, byte[] contents, string fileName, string mimeType)
    {
        ArgumentNullException.ThrowIfNull(fieldName);
        ArgumentNullException.ThrowIfNull(contents);
        _parts.Add(new Part(fieldName, null, contents, fileName ?? fieldName, mimeType ?? "application/octet-stream"));
    }

    internal HttpContent CreateContent()
    {
        if (!HasFiles)
        {
            return new FormUrlEncodedContent(Fields);
        }

        var multipart = new MultipartFormDataContent();
        foreach (var part in _parts)
        {
            if (part.Contents is null)
            {
                multipart.Add(new StringContent(part.Value!, Encoding.UTF8), Quote(part.Name));
            }
            else
            {
                var file = new ByteArrayContent(part.Contents);
                // The constructor takes a bare media type; one with parameters, such as
                // "text/plain; charset=utf-8", throws FormatException.
                file.Headers.ContentType = new MediaTypeHeaderValue(part.MimeType!);
                multipart.Add(file, Quote(part.Name), Quote(part.FileName!));
            }
        }

        return multipart;
    }

    /// <summary>
    /// Backslashes are escaped first, or those added for quotes would be doubled: a"b becomes
    /// "a\"b".
    /// </summary>
    private static string Quote(string s) => "\"" + s.Replace("\\", "\\\\", StringComparison.Ordinal).Replace("\"", "\\\"", StringComparison.Ordinal) + "\"";

    /// <summary>
    /// Exactly one of Value and Contents is set. A null Contents marks a text field, which is why
    /// Value can be read there without a null check.
    /// </summary>
    private sealed record Part(string Name, string? Value, byte[]? Contents, string? FileName, string? MimeType);
}
