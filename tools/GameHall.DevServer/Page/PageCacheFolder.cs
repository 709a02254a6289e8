/*
 * Reads and writes one game's cache folder on disk for the page emulator. Unpack extracts a pack
 * and returns the names of its files, WriteStamp records those names with their version, and
 * ReadStamp returns them later if the files are still there. The class holds no state and takes no
 * locks. WriteStamp must run after the files are in their version folder, or ReadStamp will reject
 * the stamp.
 */
using System.Globalization;
using System.IO.Compression;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace GameHall.DevServer.Page;

/// <summary>
/// One game's folder of the emulated page's cache: the unpacked files of one folder number in
/// "v{number}/" and a stamp ("cache.json") naming that number and the files.
/// </summary>
internal static class PageCacheFolder
{
    private const string StampFile = "cache.json";

    // Entries stay inside the unpack folder; count and total size are bounded.
    public static List<string> Unpack(string packFile, string into, long maxBytes, int maxEntries, CancellationToken cancel)
    {
        var names = new List<string>();
        // The trailing separator matters: without it, a sibling folder such as "files-2" would
        // pass the prefix test for "files".
        var root = Path.GetFullPath(into) + Path.DirectorySeparatorChar;
        long total = 0;
        using var zip = ZipFile.OpenRead(packFile);
        if (zip.Entries.Count > maxEntries)
        {
            throw new InvalidDataException("pack holds more than " + maxEntries + " entries");
        }

        foreach (var entry in zip.Entries)
        {
            cancel.ThrowIfCancellationRequested();
            var name = entry.FullName.Replace('\\', '/');
            // Folder entries are skipped; the folders that files need are created below, so empty
            // ones do not appear.
            if (name.EndsWith('/'))
            {
                continue;
            }

            var path = Path.GetFullPath(Path.Combine(into, name));
            if (!path.StartsWith(root, StringComparison.Ordinal))
            {
                throw new InvalidDataException("pack entry outside its folder: " + name);
            }

            // Added up before extraction, so the entry that crosses the limit is not written. With
            // a limit of 100, entries of 60 and 50 fail at the second.
            total += entry.Length;
            if (total > maxBytes)
            {
                throw new InvalidDataException("pack unpacks to more than " + maxBytes + " bytes");
            }

            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            entry.ExtractToFile(path, overwrite: true);
            names.Add(name);
        }

        return names;
    }

    /// <summary>
    /// Returns null when the stamp is absent, malformed or unreadable, which callers treat as
    /// nothing cached.
    /// </summary>
    public static (int Version, HashSet<string> Names)? ReadStamp(string folder)
    {
        var path = Path.Combine(folder, StampFile);
        try
        {
            if (!File.Exists(path) || JsonNode.Parse(File.ReadAllText(path)) is not JsonObject stamp
                || stamp["HallVersion"] is not JsonValue v || !v.TryGetValue(out int version) || stamp["Files"] is not JsonArray files)
            {
                return null;
            }

            var names = new HashSet<string>(StringComparer.Ordinal);
            var tree = Path.Combine(folder, "v" + version.ToString(CultureInfo.InvariantCulture));
            foreach (var name in files.OfType<JsonValue>().Select(f => f.TryGetValue(out string? n) ? n : null).OfType<string>())
            {
                // One missing file voids the whole stamp, so a partly deleted cache is not
                // reported as complete.
                if (!File.Exists(Path.Combine(tree, name)))
                {
                    return null;
                }

                names.Add(name);
            }

            return (version, names);
        }
        catch (Exception ex) when (ex is JsonException or IOException or InvalidOperationException)
        {
            return null;
        }
    }

    public static void WriteStamp(string folder, int version, List<string> names)
    {
        var stamp = new JsonObject { ["HallVersion"] = version, ["Files"] = new JsonArray([.. names.Select(n => (JsonNode)n)]) };
        // Written beside the stamp and then moved over it, so an interrupted write leaves the
        // previous stamp intact.
        var temp = Path.Combine(folder, StampFile + ".tmp");
        File.WriteAllText(temp, stamp.ToJsonString());
        File.Move(temp, Path.Combine(folder, StampFile), overwrite: true);
    }
}
