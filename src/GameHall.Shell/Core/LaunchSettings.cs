namespace GameHall.Shell.Core;

/// <summary>What the command line gave the shell at launch.</summary>
public static class LaunchSettings
{
    /// <summary>The deployment configuration line given with --config, or null.</summary>
    public static string? ConfigText
    {
        get => ShellContext.Current.ConfigText;
        set => ShellContext.Current.ConfigText = value;
    }

    /// <summary>The launch arguments, for a restart of the same executable.</summary>
    public static IReadOnlyList<string> Arguments
    {
        get => ShellContext.Current.Arguments;
        set => ShellContext.Current.Arguments = value;
    }

    /// <summary>Rounds of the self-playing run asked for with --autoplay / --autoplay-rounds; 0 when off.</summary>
    public static int AutoplayRounds
    {
        get => ShellContext.Current.AutoplayRounds;
        set => ShellContext.Current.AutoplayRounds = Math.Max(0, value);
    }
}
