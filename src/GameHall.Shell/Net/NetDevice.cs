using GameHall.Shell.Device;

namespace GameHall.Shell.Net;

/// <summary>
/// The device facts the login request carries, from the device bridge (tests put their own
/// sources in); without a source the request carries empty texts.
/// </summary>
internal static class NetDevice
{
    public static Func<string>? UniqueIdentifierSource = () => PhoneManager.Instance?.GetDeviceUniqueIdentifier() ?? string.Empty;
    public static Func<string>? ModelSource = () => PhoneManager.Instance?.GetPhoneModel() ?? string.Empty;

    public static string UniqueIdentifier() => UniqueIdentifierSource?.Invoke() ?? string.Empty;

    public static string Model() => ModelSource?.Invoke() ?? string.Empty;
}
