namespace GameHall.Engine.Web;

/// <summary>Local file addresses: "file://" URLs and plain absolute paths (the packaged content folder is one).</summary>
internal static class FileAddress
{
    public static bool TryGetPath(string url, out string path)
    {
        path = string.Empty;
        if (url.StartsWith("file://", StringComparison.OrdinalIgnoreCase))
        {
            // Addresses are usually built by joining "file://" and a path, unescaped; take that path
            // as it stands when it exists, else read the address as an escaped URI.
            var raw = url["file://".Length..];
            if (raw.StartsWith("localhost/", StringComparison.OrdinalIgnoreCase))
            {
                raw = raw["localhost".Length..];
            }

            if (File.Exists(raw) || Directory.Exists(raw))
            {
                path = raw;
                return true;
            }

            if (Uri.TryCreate(url, UriKind.Absolute, out var uri) && uri.IsFile)
            {
                path = uri.LocalPath;
                return true;
            }

            path = raw;
            return true;
        }

        if (!url.Contains("://", StringComparison.Ordinal) && Path.IsPathFullyQualified(url))
        {
            path = url;
            return true;
        }

        return false;
    }
}
