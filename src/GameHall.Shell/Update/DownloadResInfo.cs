namespace GameHall.Shell.Update;

/// <summary>One download job: the packs of a game, or single files of its tree for an incremental update.</summary>
public sealed class DownloadResInfo
{
    public int GameID { get; set; } = -1;

    /// <summary>Pack folder number on the server.</summary>
    public int HallVersion { get; set; }

    /// <summary>True: from the server pack folder; false: copied from the packaged content folder.</summary>
    public bool IsServerRes { get; set; } = true;

    /// <summary>True: single tree files straight into the game tree; false: packs into the staging folder.</summary>
    public bool IsIncrementUpdate { get; set; }

    public AppUpdateState UpdateState { get; set; } = AppUpdateState.NORMAL;

    /// <summary>The job's files keyed by path (packs: by pack name), in insertion order.</summary>
    public OrderedDictionary<string, ABFileMD5Data> ResInfoDict { get; } = new(StringComparer.Ordinal);

    public Action<int, bool>? SuccessFunc { get; set; }

    public Action<int, bool, int>? FailFunc { get; set; }
}
