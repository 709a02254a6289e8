namespace GameHall.Shell.Update;

/// <summary>
/// A game's download as the scripts see it: the job a check prepared (nothing done yet) or the
/// running one, with files and bytes done so far.
/// </summary>
public sealed record GameDownloadInfo(int GameID, bool IsIncrementUpdate, int FilesDone, int FileCount, long BytesDone, long TotalBytes);
