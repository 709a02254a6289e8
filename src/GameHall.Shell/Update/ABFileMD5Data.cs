namespace GameHall.Shell.Update;

/// <summary>One file to fetch or verify: a record of an MD5 list, or a pack of a download job.</summary>
public sealed class ABFileMD5Data
{
    public string SourceName { get; set; } = string.Empty;

    /// <summary>Path relative to the pack folder and the game tree, "/" between folders.</summary>
    public string SourcePath { get; set; } = string.Empty;

    public string FileMd5 { get; set; } = string.Empty;

    public long Size { get; set; }

    /// <summary>Set by the download queue: true while the file still has to be started.</summary>
    public bool IsNeedUpdate { get; set; }

    /// <summary>The fields joined by "|" for logs; not a line of the list.</summary>
    public override string ToString() => SourceName + "|" + SourcePath + "|" + FileMd5 + "|" + Size;
}
