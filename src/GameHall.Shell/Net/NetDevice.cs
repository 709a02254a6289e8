using GameHall.Shell.Core;

namespace GameHall.Shell.Net;

/// <summary>
/// The device facts the login request carries, from the device bridge (tests put their own
/// sources in); without a source the request carries empty texts.
/// </summary>
internal static class NetDevice
{
    public static Func<string>? UniqueIdentifierSource
    {
        get => ShellContext.Current.DeviceIdSource;
        set => ShellContext.Current.DeviceIdSource = value;
    }

    public static Func<string>? ModelSource
    {
        get => ShellContext.Current.DeviceModelSource;
        set => ShellContext.Current.DeviceModelSource = value;
    }

    public static string UniqueIdentifier() => UniqueIdentifierSource?.Invoke() ?? string.Empty;

    public static string Model() => ModelSource?.Invoke() ?? string.Empty;
}
