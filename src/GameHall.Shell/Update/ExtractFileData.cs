namespace GameHall.Shell.Update;

/// <summary>One staged pack to unpack.</summary>
public sealed class ExtractFileData
{
    public string FileName { get; set; } = string.Empty;

    /// <summary>Path of the pack below the staging folder.</summary>
    public string FilePath { get; set; } = string.Empty;

    /// <summary>The pack's published size: weight and cap of its unpack progress.</summary>
    public long Size { get; set; }
}
