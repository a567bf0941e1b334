using BenchmarkDotNet.Attributes;
using Pitstake.Desktop.App;
using Pitstake.Game.profile;
using Pitstake.Platform.Core;

namespace Pitstake.Bench.Race;

/// <summary>
/// A whole offline race headless, frames of 1/60 s from the scene's first frame until both cars have crossed
/// the finish line: the countdown, the computer's driver and the player's car on the autopilot. Each
/// invocation is one race from a freshly loaded scene (the load itself is not timed). The race's length in
/// game seconds is printed once, so race seconds per wall second follow from the mean.
/// </summary>
[SimpleJob(warmupCount: 1, iterationCount: 8, invocationCount: 1)]
public class WholeRaceBench
{
    private const float FrameSeconds = 1f / 60f;
    private const int MaxFrames = 60 * 60 * 8;
    private readonly string dir = Directory.CreateTempSubdirectory("pitstake-bench-race-").FullName;
    private Engine engine = null!;
    private RaceTracker tracker = null!;

    [Params(1, 2, 3)]
    public int Track { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        engine = RaceSetup.Create(dir);
        IterationSetup();
        double seconds = Race();
        Console.WriteLine($"// track {Track}: the race runs {seconds:0.00} s of game time (player finished at step {tracker.PlayerFinishStep}, opponent at {tracker.OpponentFinishStep})");
    }

    [IterationSetup]
    public void IterationSetup()
    {
        engine.Scenes.LoadNow(scenenames.track(Track));
        tracker = new RaceTracker();
    }

    /// <summary>Game seconds the race ran for.</summary>
    [Benchmark]
    public double Race()
    {
        double start = engine.Time.TimeExact;
        for (int f = 0; f < MaxFrames; f++)
        {
            engine.Loop.Frame(FrameSeconds);
            tracker.Sample(engine);
            if (tracker.PlayerFinishStep >= 0 && tracker.OpponentFinishStep >= 0) break;
        }
        return engine.Time.TimeExact - start;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        engine.Dispose();
        Directory.Delete(dir, recursive: true);
    }
}
