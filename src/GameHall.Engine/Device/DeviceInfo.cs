using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;
using GameHall.Engine.Storage;

namespace GameHall.Engine.Device;

/// <summary>Facts about the desktop machine: processor model, device model and a derived device identifier.</summary>
public static class DeviceInfo
{
    /// <summary>Keys the identifier hash, so the identifier says nothing about the machine identity outside this app.</summary>
    private const string IdentifierPurpose = "GameHall device identifier v1";

    private const int ModelMaxLength = 60;

    /// <summary>The "model name" of the first processor in a cpuinfo text, or null.</summary>
    public static string? CpuModelFrom(string cpuinfo)
    {
        foreach (var raw in cpuinfo.Split('\n'))
        {
            var colon = raw.IndexOf(':', StringComparison.Ordinal);
            if (colon < 0)
            {
                continue;
            }

            var key = raw[..colon].Trim();
            if (key is "model name" or "Model" or "Hardware" or "cpu model")
            {
                var value = raw[(colon + 1)..].Trim();
                if (value.Length > 0)
                {
                    return value;
                }
            }
        }

        return null;
    }

    /// <summary>The processor model from /proc/cpuinfo, else the architecture.</summary>
    public static string CpuModel()
    {
        var text = ReadSmall("/proc/cpuinfo");
        return (text is null ? null : CpuModelFrom(text)) ?? RuntimeInformation.ProcessArchitecture.ToString();
    }

    /// <summary>Vendor and product name of the machine, else the operating system; at most 60 characters.</summary>
    public static string DeviceModel()
    {
        var vendor = ReadSmall("/sys/devices/virtual/dmi/id/sys_vendor")?.Trim();
        var product = ReadSmall("/sys/devices/virtual/dmi/id/product_name")?.Trim();
        var model = string.Join(' ', new[] { vendor, product }.Where(s => !string.IsNullOrEmpty(s)));
        if (model.Length == 0)
        {
            model = RuntimeInformation.OSDescription.Trim() + " " + RuntimeInformation.OSArchitecture;
        }

        return model.Length <= ModelMaxLength ? model : model[..ModelMaxLength];
    }

    /// <summary>
    /// 32 lower-case hex digits derived from a machine identity by a keyed hash; the same machine
    /// identity always gives the same identifier, and the identity cannot be read back from it.
    /// </summary>
    public static string IdentifierFrom(string machineIdentity)
    {
        var mac = HMACSHA256.HashData(Encoding.UTF8.GetBytes(IdentifierPurpose), Encoding.UTF8.GetBytes(machineIdentity.Trim()));
        return Convert.ToHexStringLower(mac.AsSpan(0, 16));
    }

    /// <summary>
    /// The device identifier: from /etc/machine-id (or the D-Bus copy); on a machine without one,
    /// from a random identity made once and kept in the persistent data folder.
    /// </summary>
    public static string DeviceUniqueIdentifier()
    {
        foreach (var path in new[] { "/etc/machine-id", "/var/lib/dbus/machine-id" })
        {
            var id = ReadSmall(path)?.Trim();
            if (!string.IsNullOrEmpty(id))
            {
                return IdentifierFrom(id);
            }
        }

        return IdentifierFrom(KeptRandomIdentity());
    }

    private static string KeptRandomIdentity()
    {
        var path = Path.Combine(AppPaths.PersistentDataPath, "device-identity");
        var kept = ReadSmall(path)?.Trim();
        if (!string.IsNullOrEmpty(kept))
        {
            return kept;
        }

        var made = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        try
        {
            Directory.CreateDirectory(AppPaths.PersistentDataPath);
            File.WriteAllText(path, made);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Logging.EngineLog.Warning("The device identity could not be kept: " + ex.Message);
        }

        return made;
    }

    private static string? ReadSmall(string path)
    {
        try
        {
            return File.Exists(path) ? File.ReadAllText(path) : null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
