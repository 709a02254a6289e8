namespace GameHall.ContentBuilder.Publish;

/// <summary>
/// A scratch folder beside a target folder (same file system, so moving into place is a rename).
/// Nothing reaches the target before <see cref="MoveInto"/>; disposing removes whatever is left.
/// </summary>
internal sealed class StagingArea : IDisposable
{
    private StagingArea(string target, string root)
    {
        Target = target;
        Root = root;
    }

    public string Target { get; }

    public string Root { get; }

    public static StagingArea Beside(string target)
    {
        target = Path.TrimEndingDirectorySeparator(Path.GetFullPath(target));
        var parent = Path.GetDirectoryName(target) ?? throw new ArgumentException("The target has no parent folder.", nameof(target));
        Directory.CreateDirectory(parent);
        var root = Path.Combine(parent, "." + Path.GetFileName(target) + ".staging-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(root);
        return new StagingArea(target, root);
    }

    public string PathOf(string relative) => Path.Combine(Root, relative.Replace('/', Path.DirectorySeparatorChar));

    /// <summary>
    /// Moves staged folders and files (paths relative to the staging root) to the same place below the
    /// target. Folders go first, files (the version files that point at them) last. A folder that
    /// exists already is replaced whole.
    /// </summary>
    public void MoveInto(IReadOnlyList<string> folders, IReadOnlyList<string> files)
    {
        if (!Directory.Exists(Target))
        {
            var content = Path.Combine(Root, ".content");
            Directory.CreateDirectory(content);
            foreach (var folder in folders)
            {
                MoveDirectory(PathOf(folder), Path.Combine(content, folder));
            }

            foreach (var file in files)
            {
                MoveFile(PathOf(file), Path.Combine(content, file));
            }

            Directory.Move(content, Target);
            return;
        }

        var trash = Path.Combine(Root, ".replaced");
        var n = 0;
        foreach (var folder in folders)
        {
            var target = Path.Combine(Target, folder);
            if (Directory.Exists(target))
            {
                Directory.CreateDirectory(trash);
                Directory.Move(target, Path.Combine(trash, (n++).ToString(System.Globalization.CultureInfo.InvariantCulture)));
            }

            MoveDirectory(PathOf(folder), target);
        }

        foreach (var file in files)
        {
            MoveFile(PathOf(file), Path.Combine(Target, file));
        }
    }

    public void Dispose()
    {
        if (Directory.Exists(Root))
        {
            Directory.Delete(Root, recursive: true);
        }
    }

    private static void MoveDirectory(string from, string to)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(to)!);
        Directory.Move(from, to);
    }

    private static void MoveFile(string from, string to)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(to)!);
        File.Move(from, to, overwrite: true);
    }
}
