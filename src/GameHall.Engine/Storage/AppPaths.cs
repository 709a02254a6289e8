namespace GameHall.Engine.Storage;

/// <summary>
/// The folders of the running app: the app data folder (beside the executable), the persistent
/// data folder (writable, per user), the packaged content folder and the built-in resources.
/// </summary>
public static class AppPaths
{
    /// <summary>The app's own folder, without a trailing separator.</summary>
    public static string DataPath
    {
        get => EngineContext.Current.DataPath ??= Path.TrimEndingDirectorySeparator(AppContext.BaseDirectory);
        set => EngineContext.Current.DataPath = Path.TrimEndingDirectorySeparator(value);
    }

    /// <summary>$XDG_DATA_HOME/GameHall, else ~/.local/share/GameHall, unless set (by --data-dir).</summary>
    public static string PersistentDataPath
    {
        get => EngineContext.Current.PersistentDataPath ??= DefaultPersistentDataPath();
        set => EngineContext.Current.PersistentDataPath = Path.TrimEndingDirectorySeparator(Path.GetFullPath(value));
    }

    /// <summary>Files shipped with the app, read through web requests with file addresses: "Packaged" beside the executable unless set (by --packaged).</summary>
    public static string StreamingAssetsPath
    {
        get => EngineContext.Current.StreamingAssetsPath ?? Path.Combine(DataPath, "Packaged");
        set => EngineContext.Current.StreamingAssetsPath = Path.TrimEndingDirectorySeparator(Path.GetFullPath(value));
    }

    /// <summary>Built-in resources loaded by name.</summary>
    public static string BuiltInPath => Path.Combine(DataPath, "BuiltIn");

    public static string LogPath => Path.Combine(PersistentDataPath, "Logs");

    private static string DefaultPersistentDataPath()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var root = !string.IsNullOrEmpty(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(root, "GameHall");
    }
}
