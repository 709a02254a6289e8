namespace GameHall.Shell.Common;

/// <summary>
/// Keeps paths that come from downloaded lists and archives inside their folder. A relative path
/// is plain when its segments are separated by "/" and none is empty, "." or "..", and it holds no
/// "\", ":" or NUL and is not rooted. Resolving also checks the full path against the folder with a
/// trailing separator and refuses a symbolic link anywhere below the folder.
/// </summary>
public static class GamePath
{
    /// <summary>Null when <paramref name="relative"/> is a plain relative path, else why it is not.</summary>
    public static string? Refusal(string? relative)
    {
        if (string.IsNullOrEmpty(relative))
        {
            return "empty path";
        }

        if (relative.AsSpan().IndexOfAny('\\', ':', '\0') >= 0)
        {
            return "backslash, drive or NUL in the path";
        }

        if (relative[0] == '/' || Path.IsPathRooted(relative))
        {
            return "rooted path";
        }

        foreach (var segment in relative.Split('/'))
        {
            if (segment.Length == 0)
            {
                return "empty segment";
            }

            if (segment is "." or "..")
            {
                return "\"" + segment + "\" segment";
            }
        }

        return null;
    }

    /// <summary>The full path of <paramref name="relative"/> below <paramref name="folder"/>, or an <see cref="InvalidDataException"/>.</summary>
    public static string Resolve(string folder, string relative)
    {
        var reason = Refusal(relative);
        if (reason is not null)
        {
            throw new InvalidDataException("The path \"" + relative + "\" is refused: " + reason + ".");
        }

        var full = Path.GetFullPath(Path.Combine(folder, relative));
        if (!IsInside(folder, full))
        {
            throw new InvalidDataException("The path \"" + relative + "\" leaves the folder " + folder + ".");
        }

        return full;
    }

    public static bool TryResolve(string folder, string relative, out string fullPath)
    {
        try
        {
            fullPath = Resolve(folder, relative);
            return true;
        }
        catch (InvalidDataException)
        {
            fullPath = string.Empty;
            return false;
        }
    }

    /// <summary>
    /// True when <paramref name="path"/> lies strictly below <paramref name="folder"/> and no part of
    /// it between the two is a symbolic link (which could point anywhere).
    /// </summary>
    public static bool IsInside(string folder, string path)
    {
        var root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder));
        var full = Path.GetFullPath(path);
        if (!full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            return false;
        }

        for (var at = full; at.Length > root.Length; at = Path.GetDirectoryName(at) ?? root)
        {
            // A link (to a file or a folder, dangling or not) reports its target; anything else reports none.
            if (new FileInfo(at).LinkTarget is not null)
            {
                return false;
            }
        }

        return true;
    }
}
