using System.Security.Cryptography;
using System.Text;

namespace GameHall.App;

/// <summary>
/// The stamp of what the demo publishes from: every file of the content source (path and bytes)
/// and the values written into the publication (server addresses, bundle key). A start whose
/// stamp matches the last publication's rebuilds nothing.
/// </summary>
internal static class DemoContentStamp
{
    public const string FileName = "content.stamp";

    /// <summary>Content sources larger than this are not worth a stamp: they are rebuilt as before.</summary>
    private const long MaxSourceBytes = 1L << 30;

    /// <summary>The stamp of a source folder and the extra values; null when the folder is too large to stamp.</summary>
    public static string? Compute(string contentSource, params string[] values)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        foreach (var value in values)
        {
            AddText(hash, value);
        }

        var files = Directory.EnumerateFiles(contentSource, "*", SearchOption.AllDirectories)
            .Select(f => (Full: f, Relative: Path.GetRelativePath(contentSource, f).Replace('\\', '/')))
            .OrderBy(f => f.Relative, StringComparer.Ordinal);
        long total = 0;
        var buffer = new byte[81920];
        foreach (var (full, relative) in files)
        {
            using var stream = File.OpenRead(full);
            total += stream.Length;
            if (total > MaxSourceBytes)
            {
                return null;
            }

            AddText(hash, relative);
            AddText(hash, stream.Length.ToString(System.Globalization.CultureInfo.InvariantCulture));
            for (var n = stream.Read(buffer); n > 0; n = stream.Read(buffer))
            {
                hash.AppendData(buffer, 0, n);
            }
        }

        return Convert.ToHexStringLower(hash.GetHashAndReset());
    }

    /// <summary>Whether the work folder's last publication was made from this stamp.</summary>
    public static bool Matches(string workFolder, string? stamp)
    {
        var file = Path.Combine(workFolder, FileName);
        try
        {
            return stamp is not null && File.Exists(file) && File.ReadAllText(file) == stamp;
        }
        catch (IOException)
        {
            return false;
        }
    }

    /// <summary>Records the stamp of a finished publication.</summary>
    public static void Save(string workFolder, string? stamp)
    {
        if (stamp is not null)
        {
            File.WriteAllText(Path.Combine(workFolder, FileName), stamp);
        }
    }

    /// <summary>Drops the stamp before a publication starts, so one cut short is not taken as done.</summary>
    public static void Forget(string workFolder) => File.Delete(Path.Combine(workFolder, FileName));

    private static void AddText(IncrementalHash hash, string text)
    {
        // Length-prefixed, so no two lists of texts hash alike.
        var bytes = Encoding.UTF8.GetBytes(text);
        hash.AppendData(BitConverter.GetBytes(bytes.Length));
        hash.AppendData(bytes);
    }
}
