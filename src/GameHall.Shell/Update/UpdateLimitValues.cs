using System.Diagnostics;

namespace GameHall.Shell.Update;

/// <summary>The values behind <see cref="UpdateLimits"/> for one shell context.</summary>
internal sealed class UpdateLimitValues
{
    private static readonly Stopwatch Monotonic = Stopwatch.StartNew();

    internal long MaxTextFileBytes = UpdateLimits.DefaultMaxTextFileBytes;
    internal int MaxComparisonInfoRecords = UpdateLimits.DefaultMaxComparisonInfoRecords;
    internal long MaxUnrecordedDownloadBytes = UpdateLimits.DefaultMaxUnrecordedDownloadBytes;
    internal long MinimumTransferRate = UpdateLimits.DefaultMinimumTransferRate;
    internal TimeSpan TransferRateWindow = TimeSpan.FromSeconds(30);
    internal Func<double> TransferClock = RealSeconds;
    internal int MaxExpansionRatio = UpdateLimits.DefaultMaxExpansionRatio;
    internal long ExpansionFloor = UpdateLimits.DefaultExpansionFloor;
    internal long MaxExpandedPackBytes = UpdateLimits.DefaultMaxExpandedPackBytes;
    internal long FreeSpaceReserve = UpdateLimits.DefaultFreeSpaceReserve;
    internal Func<string, long> FreeSpace = DiskFreeSpace;
    internal int DownloadRetries = UpdateLimits.DefaultDownloadRetries;
    internal TimeSpan DownloadRetryDelay = TimeSpan.FromSeconds(1);
    internal TimeSpan DownloadRetryMaxDelay = TimeSpan.FromSeconds(15);
    internal long RetryProgressBytes = 64 << 10;

    internal static double RealSeconds() => Monotonic.Elapsed.TotalSeconds;

    internal static long DiskFreeSpace(string folder)
    {
        try
        {
            return new DriveInfo(Path.GetFullPath(folder)).AvailableFreeSpace;
        }
        catch (Exception ex) when (ex is IOException or ArgumentException or UnauthorizedAccessException)
        {
            // Unknown free space does not block an install; the writes themselves still fail on a full disk.
            return long.MaxValue;
        }
    }
}
