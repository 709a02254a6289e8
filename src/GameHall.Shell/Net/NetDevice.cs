namespace GameHall.Shell.Net;

/// <summary>
/// The device facts the login request carries. The device bridge sets the sources; without one
/// the request carries empty texts.
/// </summary>
internal static class NetDevice
{
    public static Func<string>? UniqueIdentifierSource;
    public static Func<string>? ModelSource;

    public static string UniqueIdentifier() => UniqueIdentifierSource?.Invoke() ?? string.Empty;

    public static string Model() => ModelSource?.Invoke() ?? string.Empty;
}
