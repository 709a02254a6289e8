namespace GameHall.App;

/// <summary>A player's build carries no demo, no development servers and no content builder.</summary>
internal static class DemoMode
{
    public static Task<IAsyncDisposable>? StartIfWanted(AppOptions options)
    {
        _ = options;
        return null;
    }

    /// <summary>A player's build ships no content source.</summary>
    public static string? FindContentSource() => null;
}
