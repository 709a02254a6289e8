using System.Diagnostics;
using GameHall.Engine.Hosting;

namespace GameHall.Tests.Shared;

/// <summary>
/// Runs headless frames until a condition holds, for work that finishes on other threads (network,
/// disk). Bounded by a frame limit per round and by a wall-clock limit in all; it never sleeps.
/// </summary>
public static class FramePump
{
    public static bool Until(HeadlessHost host, Func<bool> condition, double seconds = 20)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            if (host.RunUntil(condition, maxFrames: 200))
            {
                return true;
            }

            Thread.Yield();
        }

        return condition();
    }
}
