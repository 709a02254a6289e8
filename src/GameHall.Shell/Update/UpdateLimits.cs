using GameHall.Shell.Core;

namespace GameHall.Shell.Update;

/// <summary>
/// Bounds on what a resource server may make the update read, write or wait for. Everything a
/// server sends is untrusted, so each size and rate is checked against these before it is used.
/// Settable for tests and deployments; <see cref="Reset"/> restores the defaults.
/// </summary>
public static class UpdateLimits
{
    public const long DefaultMaxTextFileBytes = 4L << 20;
    public const int DefaultMaxComparisonInfoRecords = 1_000_000;
    public const long DefaultMaxUnrecordedDownloadBytes = 2L << 30;
    public const long DefaultMinimumTransferRate = 1024;
    public const int DefaultMaxExpansionRatio = 64;
    public const long DefaultExpansionFloor = 64L << 20;
    public const long DefaultMaxExpandedPackBytes = 16L << 30;
    public const long DefaultFreeSpaceReserve = 64L << 20;
    public const int DefaultDownloadRetries = 5;

    private static UpdateLimitValues Values => ShellContext.Current.UpdateLimits;

    /// <summary>Largest body of a version file or an MD5 list (4 MiB).</summary>
    public static long MaxTextFileBytes
    {
        get => Values.MaxTextFileBytes;
        set => Values.MaxTextFileBytes = value;
    }

    /// <summary>Most records an MD5 list may hold (one million).</summary>
    public static int MaxComparisonInfoRecords
    {
        get => Values.MaxComparisonInfoRecords;
        set => Values.MaxComparisonInfoRecords = value;
    }

    /// <summary>Largest download that comes without a record of its size (the app package; 2 GiB).</summary>
    public static long MaxUnrecordedDownloadBytes
    {
        get => Values.MaxUnrecordedDownloadBytes;
        set => Values.MaxUnrecordedDownloadBytes = value;
    }

    /// <summary>A download that receives fewer bytes per second than this over a whole window fails (1 KiB/s).</summary>
    public static long MinimumTransferRate
    {
        get => Values.MinimumTransferRate;
        set => Values.MinimumTransferRate = value;
    }

    /// <summary>The window of the rate check (30 s); zero turns the check off.</summary>
    public static TimeSpan TransferRateWindow
    {
        get => Values.TransferRateWindow;
        set => Values.TransferRateWindow = value;
    }

    /// <summary>Seconds on the clock the rate check reads: a monotonic real clock unless a test drives its own.</summary>
    public static Func<double> TransferClock
    {
        get => Values.TransferClock;
        set => Values.TransferClock = value;
    }

    /// <summary>
    /// Attempts a download makes by itself after a transient failure (reset, cut body, time-out, 5xx)
    /// before it reports the failure (5); an attempt that moved the file on by
    /// <see cref="RetryProgressBytes"/> starts the count again. Zero retries nothing.
    /// </summary>
    public static int DownloadRetries
    {
        get => Values.DownloadRetries;
        set => Values.DownloadRetries = value;
    }

    /// <summary>The wait before the first retry (1 s); it doubles with each retry in a row.</summary>
    public static TimeSpan DownloadRetryDelay
    {
        get => Values.DownloadRetryDelay;
        set => Values.DownloadRetryDelay = value;
    }

    /// <summary>The longest wait between retries (15 s).</summary>
    public static TimeSpan DownloadRetryMaxDelay
    {
        get => Values.DownloadRetryMaxDelay;
        set => Values.DownloadRetryMaxDelay = value;
    }

    /// <summary>Bytes one attempt must add to the file for the retry count to start again (64 KiB).</summary>
    public static long RetryProgressBytes
    {
        get => Values.RetryProgressBytes;
        set => Values.RetryProgressBytes = value;
    }

    /// <summary>The wait before retry number <paramref name="retry"/> (1 for the first) of a run of failures.</summary>
    public static TimeSpan RetryDelay(int retry)
    {
        var delay = DownloadRetryDelay;
        for (var i = 1; i < retry && delay < DownloadRetryMaxDelay; i++)
        {
            delay += delay;
        }

        return delay < DownloadRetryMaxDelay ? delay : DownloadRetryMaxDelay;
    }

    /// <summary>A pack may expand to at most this many times its published size (64x) ...</summary>
    public static int MaxExpansionRatio
    {
        get => Values.MaxExpansionRatio;
        set => Values.MaxExpansionRatio = value;
    }

    /// <summary>... but always to this much (64 MiB), so small packs of text are not refused ...</summary>
    public static long ExpansionFloor
    {
        get => Values.ExpansionFloor;
        set => Values.ExpansionFloor = value;
    }

    /// <summary>... and never to more than this (16 GiB).</summary>
    public static long MaxExpandedPackBytes
    {
        get => Values.MaxExpandedPackBytes;
        set => Values.MaxExpandedPackBytes = value;
    }

    /// <summary>Free space an unpacking must leave on the disk (64 MiB).</summary>
    public static long FreeSpaceReserve
    {
        get => Values.FreeSpaceReserve;
        set => Values.FreeSpaceReserve = value;
    }

    /// <summary>Free bytes on the disk of a folder; tests put a small disk in its place.</summary>
    public static Func<string, long> FreeSpace
    {
        get => Values.FreeSpace;
        set => Values.FreeSpace = value;
    }

    /// <summary>How many bytes a pack of the published size may expand to.</summary>
    public static long ExpansionAllowance(long packSize)
    {
        var byRatio = packSize <= 0 ? 0 : packSize > long.MaxValue / Math.Max(1, MaxExpansionRatio) ? long.MaxValue : packSize * MaxExpansionRatio;
        return Math.Min(MaxExpandedPackBytes, Math.Max(ExpansionFloor, byRatio));
    }

    public static void Reset() => ShellContext.Current.UpdateLimits = new UpdateLimitValues();

}
