using System.Numerics;
using BenchmarkDotNet.Attributes;
using Pitstake.Desktop.App;
using Pitstake.Game.profile;
using Pitstake.Game.Tools.Runs;
using Pitstake.Platform.Core;

namespace Pitstake.Bench.Race;

/// <summary>
/// An offline race headless, frames of 1/60 s: both cars racing from "Go" for <see cref="RaceSeconds"/> of game
/// time, the computer's driver and the player's car on the autopilot. Each invocation starts from a freshly
/// loaded scene whose countdown has already run (neither is timed), so every iteration times the same amount
/// of racing; the mean over <see cref="RaceSeconds"/> gives race seconds per wall second. A stretch of fixed
/// length rather than "until both finish": today a car may get stuck later in a race, and a stuck car costs
/// far less than a racing one. The clean-up checks that both cars kept moving all through the stretch and
/// fails the run otherwise.
/// </summary>
[Config(typeof(TwoCoreJob))]
public class WholeRaceBench
{
    /// <summary>Game seconds timed from "Go": on every track both cars are still on their way then.</summary>
    public const double RaceSeconds = 30.0;

    private const float FrameSeconds = 1f / 60f;
    private const int RaceFrames = (int)(RaceSeconds * 60);
    private const int MaxCountdownFrames = 60 * 30;

    // Each car covers at least this in every window: a racing car, not one stuck at a wall.
    private const int WindowFrames = 10 * 60;
    private const float MinWindowMetres = 50f;

    private readonly string dir = Directory.CreateTempSubdirectory("pitstake-bench-race-").FullName;
    private readonly Vector3[] playerTrail = new Vector3[RaceFrames / WindowFrames + 1];
    private readonly Vector3[] opponentTrail = new Vector3[RaceFrames / WindowFrames + 1];
    private Engine engine = null!;
    private GameObject player = null!;
    private GameObject opponent = null!;

    [Params(1, 2, 3)]
    public int Track { get; set; }

    [GlobalSetup]
    public void Setup() => engine = RaceSetup.Create(dir);

    [IterationSetup]
    public void IterationSetup()
    {
        engine.Scenes.LoadNow(scenenames.track(Track));
        var tracker = new RaceTracker();
        for (int f = 0; tracker.GoStep < 0; f++)
        {
            if (f == MaxCountdownFrames) throw new InvalidOperationException($"track {Track}: no \"Go\" after {MaxCountdownFrames} frames");
            engine.Loop.Frame(FrameSeconds);
            tracker.Sample(engine);
        }
        player = engine.FindWithTag(objecttags.Player) ?? throw new InvalidOperationException($"track {Track}: no player's car");
        opponent = engine.FindWithTag(objecttags.AI) ?? throw new InvalidOperationException($"track {Track}: no computer's car");
    }

    /// <summary>Frames run.</summary>
    [Benchmark]
    public int Race()
    {
        playerTrail[0] = player.Transform.Position;
        opponentTrail[0] = opponent.Transform.Position;
        for (int f = 1; f <= RaceFrames; f++)
        {
            engine.Loop.Frame(FrameSeconds);
            if (f % WindowFrames != 0) continue;
            playerTrail[f / WindowFrames] = player.Transform.Position;
            opponentTrail[f / WindowFrames] = opponent.Transform.Position;
        }
        return RaceFrames;
    }

    [IterationCleanup]
    public void IterationCleanup()
    {
        for (int w = 1; w < playerTrail.Length; w++)
        {
            Check("player's", playerTrail, w);
            Check("computer's", opponentTrail, w);
        }
    }

    private void Check(string car, Vector3[] trail, int window)
    {
        float metres = Vector3.Distance(trail[window - 1], trail[window]);
        if (metres < MinWindowMetres)
            throw new InvalidOperationException(
                $"track {Track}: the {car} car moved {metres:0} m from {(window - 1) * WindowFrames / 60} s to {window * WindowFrames / 60} s after \"Go\": not a race any more");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        engine.Dispose();
        Directory.Delete(dir, recursive: true);
    }
}
