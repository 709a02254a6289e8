namespace GameHall.Engine.Scene;

/// <summary>Time as the frame loop sees it. The host supplies each frame's real elapsed time.</summary>
public sealed class FrameClock
{
    /// <summary>Frame times above this are cut to it, so a stall does not flood the fixed steps.</summary>
    public const float MaximumDeltaTime = 1f / 3f;

    public float FixedDeltaTime { get; set; } = 0.02f;

    public float TimeScale { get; set; } = 1f;

    public float DeltaTime { get; private set; }

    public float UnscaledDeltaTime { get; private set; }

    public double Time { get; private set; }

    public double UnscaledTime { get; private set; }

    /// <summary>Real time since start-up as the host reports it (driven by the caller in the headless host).</summary>
    public double RealtimeSinceStartup { get; private set; }

    public int FrameCount { get; private set; }

    internal double FixedAccumulator { get; set; }

    internal void Advance(float realDelta)
    {
        if (realDelta < 0f)
        {
            realDelta = 0f;
        }

        RealtimeSinceStartup += realDelta;
        UnscaledDeltaTime = Math.Min(realDelta, MaximumDeltaTime);
        DeltaTime = UnscaledDeltaTime * TimeScale;
        UnscaledTime += UnscaledDeltaTime;
        Time += DeltaTime;
        FrameCount++;
    }
}
