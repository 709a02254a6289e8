using BenchmarkDotNet.Running;

namespace GameHall.Benchmarks;

public static class Program
{
    public static void Main(string[] args)
    {
        // A one-off measurement outside BenchmarkDotNet: resident memory and frame times under a flood.
        if (args.Length > 0 && args[0] == "flood")
        {
            Net.FloodRun.Run(args);
            return;
        }

        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
