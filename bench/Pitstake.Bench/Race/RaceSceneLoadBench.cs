using BenchmarkDotNet.Attributes;
using Pitstake.Game.profile;
using Pitstake.Platform.Core;

namespace Pitstake.Bench.Race;

/// <summary>
/// Opening a track's race scene as the game does: the track read, checked and built, both cars and the race
/// interface created, up to the end of the first frame (the cars' starts and the first physics steps).
/// </summary>
[SimpleJob(warmupCount: 2, iterationCount: 15, invocationCount: 1)]
public class RaceSceneLoadBench
{
    private readonly string dir = Directory.CreateTempSubdirectory("pitstake-bench-load-").FullName;
    private Engine engine = null!;

    [Params(1, 2, 3)]
    public int Track { get; set; }

    [GlobalSetup]
    public void Setup() => engine = RaceSetup.Create(dir);

    [Benchmark]
    public long Load()
    {
        engine.Scenes.LoadNow(scenenames.track(Track));
        engine.Loop.Frame(1f / 60f);
        return engine.Time.FixedStepCount;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        engine.Dispose();
        Directory.Delete(dir, recursive: true);
    }
}
