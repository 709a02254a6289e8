namespace GameHall.ContentBuilder.Source;

/// <summary>One game's source folder: the hall (game ID 0) or content/games/&lt;id&gt;.</summary>
public sealed class GameSource
{
    public const string LuaFolder = "Lua";
    public const string AtlasFolder = "Atlas";
    public const string BundlesFolder = "Bundles";
    public const string PhoneFolder = "Phone";

    /// <summary>The game's server-side files (the development fish room's rules): never published.</summary>
    public const string ServerFolder = "Server";

    private static readonly string[] KnownEntries = [GameConfig.FileName, LuaFolder, AtlasFolder, BundlesFolder, PhoneFolder, ServerFolder, "README.md"];

    public GameSource(int gameId, string folderName, string phoneName, string directory, GameConfig config)
    {
        GameId = gameId;
        FolderName = folderName;
        PhoneName = phoneName;
        Directory = directory;
        Config = config;
    }

    public int GameId { get; }

    /// <summary>The game folder name: "hall_" + skin for the hall, the game ID otherwise.</summary>
    public string FolderName { get; }

    /// <summary>The phone pack base name: "Phone_" + agent ID for the hall, "Phone" otherwise.</summary>
    public string PhoneName { get; }

    public string Directory { get; }

    public GameConfig Config { get; }

    public bool IsHall => GameId == 0;

    /// <summary>Files below a top folder of the source, as (full path, path relative to that folder with "/"), sorted.</summary>
    public IReadOnlyList<(string FullPath, string RelativePath)> FilesIn(string topFolder)
    {
        var root = Path.Combine(Directory, topFolder);
        if (!System.IO.Directory.Exists(root))
        {
            return [];
        }

        return [.. System.IO.Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories)
            .Select(f => (f, Path.GetRelativePath(root, f).Replace(Path.DirectorySeparatorChar, '/')))
            .OrderBy(f => f.Item2, StringComparer.Ordinal)];
    }

    /// <summary>Refuses entries this builder would silently ignore (a misspelt folder loses content).</summary>
    public void CheckTopLevel()
    {
        foreach (var entry in System.IO.Directory.EnumerateFileSystemEntries(Directory))
        {
            var name = Path.GetFileName(entry);
            if (!KnownEntries.Contains(name, StringComparer.Ordinal))
            {
                throw new ContentBuildException(entry, "is not a part of a game source (expected " + string.Join(", ", KnownEntries) + ")");
            }
        }
    }
}
