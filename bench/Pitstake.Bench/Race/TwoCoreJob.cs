using System.Diagnostics;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Diagnosers;
using BenchmarkDotNet.Jobs;

namespace Pitstake.Bench.Race;

/// <summary>
/// The whole-race job: pinned to two cores, the first two this process may run on (so `taskset -c 6,7`
/// picks them). On one core the runtime's background compiles share the game's own thread and the first
/// iterations take several times the later ones, which says more about the JIT than about a race; the
/// whole-process figure on one core comes from tools/race-speed.sh instead.
/// </summary>
public sealed class TwoCoreJob : ManualConfig
{
    public TwoCoreJob()
    {
        AddJob(Job.Default
            .WithWarmupCount(3)
            .WithIterationCount(20)
            .WithInvocationCount(1)
            .WithUnrollFactor(1)
            .WithAffinity(FirstTwoCores()));
        AddDiagnoser(MemoryDiagnoser.Default);
    }

    private static IntPtr FirstTwoCores()
    {
        long allowed = (1L << Math.Min(Environment.ProcessorCount, 62)) - 1;
        if (OperatingSystem.IsLinux() || OperatingSystem.IsWindows())
            using (var self = Process.GetCurrentProcess()) allowed = (long)self.ProcessorAffinity;
        long mask = 0;
        int taken = 0;
        for (int bit = 0; bit < 63 && taken < 2; bit++)
        {
            if ((allowed & (1L << bit)) == 0) continue;
            mask |= 1L << bit;
            taken++;
        }
        return new IntPtr(mask == 0 ? allowed : mask);
    }
}
