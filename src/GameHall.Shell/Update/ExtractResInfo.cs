namespace GameHall.Shell.Update;

/// <summary>One unpack job: the staged packs of a game. Its callbacks run on the worker thread.</summary>
public sealed class ExtractResInfo
{
    public int GameID { get; set; } = -1;

    public AppUpdateState ExtractState { get; set; } = AppUpdateState.NORMAL;

    /// <summary>The packs keyed by pack name, unpacked in insertion order.</summary>
    public OrderedDictionary<string, ExtractFileData> FileInfoDict { get; } = new(StringComparer.Ordinal);

    public Action<int>? SuccessFunc { get; set; }

    public Action<int, int>? FailFunc { get; set; }
}
