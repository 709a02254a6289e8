namespace GameHall.Engine.Device;

/// <summary>The host activity of the running app; a desktop activity with its own clipboard unless a host sets one.</summary>
public static class HostActivity
{
    public static IHostActivity Current
    {
        get => EngineContext.Current.HostActivity ??= new DesktopActivity(new MemoryClipboard());
        set => EngineContext.Current.HostActivity = value;
    }

    /// <summary>Drops the current activity, so the next use makes a fresh default one.</summary>
    public static void Reset() => EngineContext.Current.HostActivity = null;
}
