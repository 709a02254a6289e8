namespace GameHall.DevServer.Page;

/// <summary>Settings of the hosting-page emulator.</summary>
public sealed class HostPageEmulatorOptions
{
    /// <summary>The page's storage: one cache folder per language and game below it.</summary>
    public required string CacheRoot { get; init; }

    /// <summary>Hands work to the app's main thread; the page's answers are delivered through it.</summary>
    public required Action<Action> Post { get; init; }

    /// <summary>The app's entry for page messages ({"type", "msg"}); called on the main thread.</summary>
    public required Action<string> CallApp { get; init; }

    /// <summary>False: the page has no cache and answers every check with 100.</summary>
    public bool CacheSupported { get; init; } = true;

    /// <summary>Whether the page says it can play video.</summary>
    public bool SupportsVideo { get; init; }

    /// <summary>Largest pack fetched, and largest total unpacked from one job.</summary>
    public long MaxPackBytes { get; init; } = 512L << 20;

    /// <summary>Most files one pack may hold.</summary>
    public int MaxEntries { get; init; } = 20_000;
}
