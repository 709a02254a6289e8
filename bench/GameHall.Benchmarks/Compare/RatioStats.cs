namespace GameHall.Benchmarks.Compare;

/// <summary>
/// The speed ratio of a pair (peer time over our time, per round, so a round's drift hits both
/// sides): geometric mean with a 95% confidence interval, and the median times of each side.
/// </summary>
internal sealed record RatioStats(double Ratio, double Low, double High, double PeerMedian, double OursMedian)
{
    // Two-sided 97.5% quantiles of Student's t for 1..30 degrees of freedom; 1.96 past that.
    private static readonly double[] T975 =
    [
        12.706, 4.303, 3.182, 2.776, 2.571, 2.447, 2.365, 2.306, 2.262, 2.228,
        2.201, 2.179, 2.160, 2.145, 2.131, 2.120, 2.110, 2.101, 2.093, 2.086,
        2.080, 2.074, 2.069, 2.064, 2.060, 2.056, 2.052, 2.048, 2.045, 2.042,
    ];

    public static RatioStats From(IReadOnlyList<double> peerSeconds, IReadOnlyList<double> oursSeconds)
    {
        var n = peerSeconds.Count;
        var logs = new double[n];
        for (var i = 0; i < n; i++)
        {
            logs[i] = Math.Log(peerSeconds[i] / oursSeconds[i]);
        }

        var mean = logs.Average();
        var half = 0.0;
        if (n > 1)
        {
            var variance = logs.Sum(x => (x - mean) * (x - mean)) / (n - 1);
            var t = n - 1 <= T975.Length ? T975[n - 2] : 1.96;
            half = t * Math.Sqrt(variance / n);
        }

        return new RatioStats(Math.Exp(mean), Math.Exp(mean - half), Math.Exp(mean + half), Median(peerSeconds), Median(oursSeconds));
    }

    private static double Median(IReadOnlyList<double> values)
    {
        var sorted = values.Order().ToArray();
        var mid = sorted.Length / 2;
        return sorted.Length % 2 == 1 ? sorted[mid] : (sorted[mid - 1] + sorted[mid]) / 2;
    }
}
