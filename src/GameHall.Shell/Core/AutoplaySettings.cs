namespace GameHall.Shell.Core;

/// <summary>
/// What the scripts read of a self-playing run (soak runs, screenshots): how many rounds the hall
/// plays and how long each round lasts in game time. Read-only for scripts; the launch sets it.
/// </summary>
public static class AutoplaySettings
{
    /// <summary>Game time of one round, in seconds.</summary>
    public const float RoundSeconds = 30f;

    /// <summary>Whether the run plays by itself.</summary>
    public static bool IsOn => LaunchSettings.AutoplayRounds > 0;

    /// <summary>Rounds to play; 0 when the run is not self-playing.</summary>
    public static int Rounds => LaunchSettings.AutoplayRounds;

    public static float Seconds => RoundSeconds;
}
