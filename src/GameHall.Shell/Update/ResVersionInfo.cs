namespace GameHall.Shell.Update;

/// <summary>A decoded version file (server or packaged) or version stamp; missing keys keep these defaults.</summary>
public sealed class ResVersionInfo
{
    public int HallVersion { get; set; }

    public int ResVersion { get; set; }

    public string ResMd5 { get; set; } = string.Empty;

    public long ResSize { get; set; }

    public int PhoneVersion { get; set; }

    public string PhoneMd5 { get; set; } = string.Empty;

    public long PhoneSize { get; set; }

    public bool IsForceUpdate { get; set; } = true;

    public int InstallPackVersion { get; set; }

    public string UpdateTip { get; set; } = "update";

    public string InstallPackageUrl { get; set; } = "url";

    /// <summary>SHA-256 (64 hexadecimal digits) of the app package at <see cref="InstallPackageUrl"/>; empty: not checked.</summary>
    public string InstallPackageSha256 { get; set; } = string.Empty;
}
