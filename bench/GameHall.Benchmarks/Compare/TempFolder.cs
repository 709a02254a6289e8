namespace GameHall.Benchmarks.Compare;

/// <summary>Empties (or makes) a folder between timed runs.</summary>
internal static class TempFolder
{
    public static string Fresh(string path)
    {
        if (Directory.Exists(path))
        {
            Directory.Delete(path, recursive: true);
        }

        Directory.CreateDirectory(path);
        return path;
    }
}
