using BenchmarkDotNet.Running;

namespace GameHall.Benchmarks;

public static class Program
{
    public static int Main(string[] args)
    {
        // A one-off measurement outside BenchmarkDotNet: resident memory and frame times under a flood.
        if (args.Length > 0 && args[0] == "flood")
        {
            Net.FloodRun.Run(args);
            return 0;
        }

        // Each of our operations against its peer, alternating round by round, as one table of ratios.
        if (args.Length > 0 && args[0] == "compare")
        {
            return Compare.CompareRun.Run(args);
        }

        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
