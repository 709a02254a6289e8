namespace GameHall.Tools.Tests.Support;

/// <summary>Every file below a folder, by path relative to it ("/" between folders), with its bytes.</summary>
public static class TreeSnapshot
{
    public static SortedDictionary<string, byte[]> Read(string root)
    {
        var files = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        if (!Directory.Exists(root))
        {
            return files;
        }

        foreach (var file in Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories))
        {
            files[Path.GetRelativePath(root, file).Replace(Path.DirectorySeparatorChar, '/')] = File.ReadAllBytes(file);
        }

        return files;
    }

    /// <summary>Paths that differ between two snapshots (missing on either side or different bytes).</summary>
    public static List<string> Differences(SortedDictionary<string, byte[]> a, SortedDictionary<string, byte[]> b) =>
        [.. a.Keys.Union(b.Keys).Where(k => !a.TryGetValue(k, out var x) || !b.TryGetValue(k, out var y) || !x.AsSpan().SequenceEqual(y)).Order(StringComparer.Ordinal)];
}
