/*
 * Runs the benchmarks of this assembly that the command-line arguments select.
 */
using BenchmarkDotNet.Running;

BenchmarkSwitcher.FromAssembly(typeof(GameHall.Benchmarks.Content.ContentBuildBenchmarks).Assembly).Run(args);
