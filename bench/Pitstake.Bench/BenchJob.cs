using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Diagnosers;
using BenchmarkDotNet.Jobs;

namespace Pitstake.Bench;

/// <summary>
/// The job every benchmark here runs: 10 warm-up and 60 measured iterations of at least half a second
/// each, enough for error bars of a few per cent even on a busy machine (a 3-iteration job cannot
/// support a range of a few per cent).
/// </summary>
public sealed class BenchJob : ManualConfig
{
    public const int WarmupIterations = 10;
    public const int MeasuredIterations = 60;

    public BenchJob()
    {
        AddJob(Job.Default.WithWarmupCount(WarmupIterations).WithIterationCount(MeasuredIterations));
        AddDiagnoser(MemoryDiagnoser.Default);
    }
}
