namespace GameHall.Engine;

/// <summary>Static view of the running app: frame rate, screen sleep, quitting and platform facts.</summary>
public static class Application
{
    /// <summary>Frames per second the host aims for; -1 leaves it to the host.</summary>
    public static int TargetFrameRate
    {
        get => Runtime.Current.TargetFrameRate;
        set => Runtime.Current.TargetFrameRate = value;
    }

    /// <summary>False keeps the display awake while the app runs.</summary>
    public static bool ScreenMaySleep
    {
        get => Runtime.Current.ScreenMaySleep;
        set => Runtime.Current.ScreenMaySleep = value;
    }

    public static bool IsFocused => Runtime.Current.HasFocus;

    /// <summary>True on phones and tablets; the desktop and headless hosts are neither.</summary>
    public static bool IsMobilePlatform => OperatingSystem.IsAndroid() || OperatingSystem.IsIOS();

    /// <summary>How many times <see cref="IsMobilePlatform"/> was asked (the shell caches the answer).</summary>
    public static int MobileQueries => EngineContext.Current.MobileQueries;

    /// <summary>Asks whether this is a mobile platform and counts the question.</summary>
    public static bool QueryIsMobilePlatform()
    {
        EngineContext.Current.MobileQueries++;
        return IsMobilePlatform;
    }

    /// <summary>Asks the host to stop after the current frame; the quit and shut-down sequences run.</summary>
    public static void Quit() => Runtime.Current.RequestQuit();

    /// <summary>Raised when unreferenced assets should be released; asset caches listen to it.</summary>
    public static event Action? UnloadUnusedAssetsRequested
    {
        add => EngineContext.Current.UnloadUnusedAssetsRequested += value;
        remove => EngineContext.Current.UnloadUnusedAssetsRequested -= value;
    }

    public static void UnloadUnusedAssets()
    {
        EngineContext.Current.UnloadUnusedAssetsRequested?.Invoke();
        GC.Collect();
        Hosting.NativeHeap.TrimSoon();
    }
}
