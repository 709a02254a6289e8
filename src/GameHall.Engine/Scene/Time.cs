namespace GameHall.Engine.Scene;

/// <summary>Static view of the running loop's clock.</summary>
public static class Time
{
    private static FrameClock Clock => Runtime.Current.Clock;

    public static float DeltaTime => Clock.DeltaTime;

    public static float UnscaledDeltaTime => Clock.UnscaledDeltaTime;

    public static float FixedDeltaTime => Clock.FixedDeltaTime;

    public static double TimeSinceLevelLoad => Clock.Time;

    public static double UnscaledTime => Clock.UnscaledTime;

    public static double RealtimeSinceStartup => Clock.RealtimeSinceStartup;

    public static int FrameCount => Clock.FrameCount;

    /// <summary>
    /// "I animate": keeps the full frame rate for this frame and <paramref name="seconds"/> more.
    /// Needed only for what moves without changing the drawn picture each frame; the host notices a
    /// changing picture, tweens and input by itself.
    /// </summary>
    public static void RequestFrames(float seconds = 0f) => Runtime.Current.Pacer.RequestFrames(seconds);

    public static float TimeScale
    {
        get => Clock.TimeScale;
        // DeltaTime is computed when the clock advances, so a new scale shows from the next frame.
        set => Clock.TimeScale = value;
    }
}
