namespace GameHall.Engine.Device;

/// <summary>The hosting page of the browser build; none on the desktop.</summary>
public static class HostPage
{
    public static IHostPage? Current
    {
        get => EngineContext.Current.HostPage;
        set => EngineContext.Current.HostPage = value;
    }
}
