namespace GameHall.Engine.Storage;

/// <summary>Resources packed with the app, found by name below the built-in folder ("Skin", "DB/Localization_Internal").</summary>
public static class BuiltInResources
{
    private static readonly string[] Extensions = [".txt", ".bytes", ".json", ".png", ".ttf", ".mp4", ".bndl", ""];

    /// <summary>The file behind a resource name, or null when the app has none.</summary>
    public static string? Locate(string name)
    {
        if (string.IsNullOrEmpty(name) || name.Contains("..", StringComparison.Ordinal) || Path.IsPathRooted(name))
        {
            return null;
        }

        var basePath = Path.Combine(AppPaths.BuiltInPath, name.Replace('/', Path.DirectorySeparatorChar));
        foreach (var ext in Extensions)
        {
            var candidate = basePath + ext;
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }

        return null;
    }

    public static string? LoadText(string name) => Locate(name) is { } path ? File.ReadAllText(path) : null;

    public static byte[]? LoadBytes(string name) => Locate(name) is { } path ? File.ReadAllBytes(path) : null;
}
