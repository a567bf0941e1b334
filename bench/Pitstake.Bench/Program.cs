/*
 * Hands the command line to BenchmarkDotNet, which picks this assembly's benchmarks to run.
 */
using BenchmarkDotNet.Running;

BenchmarkSwitcher.FromAssembly(typeof(Pitstake.Bench.BenchJob).Assembly).Run(args);
