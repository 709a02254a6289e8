using GameHall.Shell.Device;

namespace GameHall.Shell.Net;

/// <summary>The device facts the login request carries, asked of the device bridge.</summary>
internal static class NetDevice
{
    public static string UniqueIdentifier() => PhoneManager.Instance?.GetDeviceUniqueIdentifier() ?? string.Empty;

    public static string Model() => PhoneManager.Instance?.GetPhoneModel() ?? string.Empty;
}
