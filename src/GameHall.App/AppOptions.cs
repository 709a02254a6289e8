namespace GameHall.App;

/// <summary>The parsed command line.</summary>
internal sealed record AppOptions
{
    public bool Headless { get; init; }

    public bool Fast { get; init; }

    public int? Frames { get; init; }

    public string? ExitOn { get; init; }

    public double? TimeoutSeconds { get; init; }

    public string? DataDir { get; init; }

    public string? Config { get; init; }

    public string? Deployment { get; init; }

    public string? Screenshot { get; init; }

    /// <summary>The packaged content folder instead of "Packaged" beside the executable.</summary>
    public string? Packaged { get; init; }

    public string? UiDemo { get; init; }

    /// <summary>The component gallery instead of the hall.</summary>
    public bool Gallery { get; init; }

    /// <summary>Fish swimming along a formation instead of the hall.</summary>
    public bool FishDemo { get; init; }

    /// <summary>Game 101 alone on an in-process game server instead of the hall.</summary>
    public bool FishGame { get; init; }

    /// <summary>With <see cref="FishGame"/>: seconds of autoplay before the game leaves; none: the player plays.</summary>
    public double? FishAutoplaySeconds { get; init; }

    /// <summary>With <see cref="FishGame"/>: measures the window for this many seconds in a busy room.</summary>
    public double? FishBenchSeconds { get; init; }

    /// <summary>Runs the browser build, with the hosting page emulated in-process.</summary>
    public bool WebBuild { get; init; }

    /// <summary>Browser build: the packs go through the page's cache (on unless --no-web-cache).</summary>
    public bool WebCache { get; init; } = true;

    /// <summary>Writes every frame's times into this file at the end of the run (measurements).</summary>
    public string? FrameLog { get; init; }

    /// <summary>A content source for the demo other than the repository's.</summary>
    public string? DemoContent { get; init; }

    /// <summary>Rounds the hall plays by itself (--autoplay is one); 0 when off.</summary>
    public int AutoplayRounds { get; init; }
}
