using GameHall.Shell.Core;

namespace GameHall.Shell.Device;

/// <summary>The manager of the start video. Until its own work is built it keeps the base phases, so the start-up chain waits here.</summary>
public class StartVideoManager : Manager
{
    /// <summary>Removes the video panel, once.</summary>
    public virtual void DestroyVideo()
    {
    }
}
