namespace GameHall.Engine.Device;

/// <summary>The host activity of the running app; a desktop activity with its own clipboard unless a host sets one.</summary>
public static class HostActivity
{
    private static IHostActivity? _current;

    public static IHostActivity Current
    {
        get => _current ??= new DesktopActivity(new MemoryClipboard());
        set => _current = value;
    }

    /// <summary>Drops the current activity, so the next use makes a fresh default one.</summary>
    public static void Reset() => _current = null;
}
