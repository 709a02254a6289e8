namespace GameHall.Shell.Update;

/// <summary>Where one game's update session stands.</summary>
public enum GameUpdateStage
{
    /// <summary>Nothing has run for the game yet.</summary>
    Idle,

    /// <summary>Waiting for the packaged version file.</summary>
    LocalVersionFetch,

    /// <summary>Waiting for the server version file (one base after another).</summary>
    ServerVersionFetch,

    /// <summary>Every server base failed; the failure dialog decides.</summary>
    VersionDialog,

    /// <summary>The server version file decoded; the continuation ran.</summary>
    VersionReady,

    /// <summary>Waiting for the server MD5 list of an incremental update.</summary>
    ComparisonFetch,

    /// <summary>A download job waits for the scripts to start it.</summary>
    Prepared,

    /// <summary>A download job is in the download queue.</summary>
    Download,

    /// <summary>The packs are with the extraction worker.</summary>
    Unpack,

    /// <summary>The version stamp (and local MD5 list) are being written.</summary>
    Stamp,

    /// <summary>The short wait before "UPDATE_RES_ALL_COMPLETE".</summary>
    Completion,

    /// <summary>The game is current; the continuation ran.</summary>
    Done,

    /// <summary>A step failed; its failure events were raised and a retry starts over.</summary>
    Failed,

    /// <summary>The scripts stopped the download.</summary>
    Cancelled,
}
