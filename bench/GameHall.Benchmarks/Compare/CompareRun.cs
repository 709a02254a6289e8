/*
 * Turns the command line into a set of comparisons, times their pairs and reports the result both
 * as text and as an exit code. Run builds one comparison at a time from its factory, and Measure
 * collects seconds per side through Timed and hands both lists to RatioStats. Each finished pair
 * is printed at once as a progress line, then all rows are formatted again into the final table.
 * Numbers are parsed and formatted with the invariant culture, so the output does not change with
 * the machine's locale.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace GameHall.Benchmarks.Compare;

/// <summary>
/// Runs each pair round by round, peer and ours back to back with the order swapped every round
/// (after one untimed warm-up round), and prints one table of speed ratios: above 1 we are faster.
/// </summary>
internal static class CompareRun
{
    /// <summary>
    /// Holds factories rather than instances, so a comparison that is filtered out never creates
    /// its files or starts its servers. The names are what --only matches and what the usage line
    /// lists.
    /// </summary>
    private static readonly (string Name, Func<double, IComparison> Make)[] Comparisons =
    [
        ("install", scale => new InstallComparison(scale)),
        ("download", scale => new DownloadComparison(scale)),
        ("md5", scale => new Md5Comparison(scale)),
        ("unpack", scale => new UnpackComparison(scale)),
        ("serve", scale => new ServeComparison(scale)),
        ("roundtrip", scale => new RoundTripComparison(scale)),
        ("script", scale => new ScriptCallComparison(scale)),
    ];

    /// <summary>
    /// Returns 0 when every measured pair reaches its goal, 3 when one falls short, and 1 for
    /// arguments it cannot read.
    /// </summary>
    public static int Run(string[] args)
    {
        var only = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        var scale = 1.0;
        var output = (string?)null;
        // Starts at 1 because the first argument is not an option of this command.
        for (var i = 1; i < args.Length; i++)
        {
            switch (args[i])
            {
                // The guard needs a following value, so an option given last without one falls
                // through to the usage text.
                case "--only" when i + 1 < args.Length:
                    only.UnionWith(args[++i].Split(','));
                    break;
                case "--rounds-scale" when i + 1 < args.Length:
                    scale = double.Parse(args[++i], CultureInfo.InvariantCulture);
                    break;
                case "--out" when i + 1 < args.Length:
                    output = args[++i];
                    break;
                default:
                    Console.Error.WriteLine("compare [--only " + string.Join(',', Comparisons.Select(c => c.Name)) + "] [--rounds-scale X] [--out FILE]");
                    return 1;
            }
        }

        var rows = new List<(ComparePair Pair, RatioStats Stats)>();
        foreach (var (name, make) in Comparisons)
        {
            // An empty set means no filter, so everything runs.
            if (only.Count > 0 && !only.Contains(name))
            {
                continue;
            }

            Console.WriteLine("// setting up " + name);
            // Disposed at the end of each iteration, so one comparison's servers and files are
            // gone before the next one is set up.
            using var comparison = make(scale);
            foreach (var pair in comparison.Pairs)
            {
                var stats = Measure(pair);
                rows.Add((pair, stats));
                Console.WriteLine("// " + Row(pair, stats));
            }
        }

        var table = Table(rows);
        Console.WriteLine();
        Console.Write(table);
        if (output is not null)
        {
            File.WriteAllText(output, table);
        }

        // Compares unrounded ratios. A goal of 0 sets no target, since the ratio is an exponential
        // and so not below zero.
        return rows.All(r => r.Stats.Ratio >= r.Pair.Goal) ? 0 : 3;
    }

    private static RatioStats Measure(ComparePair pair)
    {
        var peer = new List<double>();
        var ours = new List<double>();
        // Round -1 is the warm-up: it runs both sides but its times are dropped. In C# -1 % 2 is
        // -1, so ours goes first there, then the peer in round 0, ours in round 1.
        for (var round = -1; round < pair.Rounds; round++)
        {
            var peerFirst = round % 2 == 0;
            var a = Timed(pair, peerFirst ? pair.RunPeer : pair.RunOurs);
            var b = Timed(pair, peerFirst ? pair.RunOurs : pair.RunPeer);
            if (round >= 0)
            {
                // Undoes the swap, so index i in both lists belongs to the same round, as the
                // per-round ratio requires.
                peer.Add(peerFirst ? a : b);
                ours.Add(peerFirst ? b : a);
            }
        }

        return RatioStats.From(peer, ours);
    }

    private static double Timed(ComparePair pair, Action run)
    {
        // Must stay before the timestamp, or the preparation would count as part of the run.
        pair.Prepare?.Invoke();
        var start = Stopwatch.GetTimestamp();
        run();
        return Stopwatch.GetElapsedTime(start).TotalSeconds;
    }

    /// <summary>
    /// Only the two medians are divided by the units: 0.1 s for 2,000 round trips prints as 50.0
    /// us. The column widths must match the header in Table.
    /// </summary>
    private static string Row(ComparePair pair, RatioStats s) => string.Create(
        CultureInfo.InvariantCulture,
        $"| {pair.Operation,-44} | {pair.Peer,-26} | {Time(s.OursMedian / pair.UnitsPerRun),10} | {Time(s.PeerMedian / pair.UnitsPerRun),10} | {s.Ratio,6:F2}x | {s.Low,5:F2}-{s.High,-5:F2} | {pair.Rounds,6} | {Goal(pair, s),-13} |");

    /// <summary>
    /// Judged before rounding, so 0.896 against a goal of 0.9 prints as 0.90x and still MISSED.
    /// </summary>
    private static string Goal(ComparePair pair, RatioStats s) =>
        pair.Goal <= 0 ? "-" : ">= " + pair.Goal.ToString("F1", CultureInfo.InvariantCulture) + (s.Ratio >= pair.Goal ? " met" : " MISSED");

    private static string Table(List<(ComparePair Pair, RatioStats Stats)> rows)
    {
        var text = new StringBuilder();
        text.AppendLine("Speed ratio = peer time / our time (geometric mean of the rounds, 95% CI); above 1 we are faster.");
        text.AppendLine(string.Create(CultureInfo.InvariantCulture, $"| {"ours",-44} | {"peer",-26} | {"ours",10} | {"peer",10} | {"ratio",7} | {"95% CI",-11} | {"rounds",6} | {"goal",-13} |"));
        // Each dash run is the column's width plus its two spaces, such as 44 + 2 = 46.
        text.AppendLine("|" + new string('-', 46) + "|" + new string('-', 28) + "|" + new string('-', 12) + "|" + new string('-', 12) + "|" + new string('-', 9) + "|" + new string('-', 13) + "|" + new string('-', 8) + "|" + new string('-', 15) + "|");
        foreach (var (pair, stats) in rows)
        {
            text.AppendLine(Row(pair, stats));
        }

        return text.ToString();
    }

    /// <summary>
    /// Picks the largest unit that keeps the value at 1 or more, so 0.0025 s becomes 2.5 ms;
    /// anything below a microsecond is shown in whole nanoseconds.
    /// </summary>
    private static string Time(double seconds) => seconds switch
    {
        >= 1 => seconds.ToString("F2", CultureInfo.InvariantCulture) + " s",
        >= 1e-3 => (seconds * 1e3).ToString("F1", CultureInfo.InvariantCulture) + " ms",
        >= 1e-6 => (seconds * 1e6).ToString("F1", CultureInfo.InvariantCulture) + " us",
        _ => (seconds * 1e9).ToString("F0", CultureInfo.InvariantCulture) + " ns",
    };
}
