using System.Numerics;
using BenchmarkDotNet.Attributes;
using Pitstake.Game.content;
using Pitstake.Game.profile;
using Pitstake.Game.vehicle;
using Pitstake.Platform.Core;
using Pitstake.Platform.Input;
using Pitstake.Platform.Physics;

namespace Pitstake.Bench.Vehicle;

/// <summary>
/// One frame of the sandbox with the player's car driving round a steady circle on the open tarmac
/// beside the spawn, clear of every obstacle: input, car step, wheels, physics, chase camera. What a
/// desktop frame costs before drawing.
/// </summary>
[Config(typeof(BenchJob))]
public class SandboxDrivingBench : IDisposable
{
    /// <summary>Half throttle, most of the steer, held on the pad's stick: every car settles on a circle about 20 m across.</summary>
    public const float Throttle = 0.5f, Steer = 0.8f;

    private Engine engine = null!;
    private string folder = "";
    private Body car = null!;

    [Params(0, 5)]
    public int CarIndex { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var input = new ScriptedInput { IsGamepadAvailable = true };
        folder = Path.Combine(Path.GetTempPath(), "pitstake-bench", Guid.NewGuid().ToString("N"));
        engine = new Engine(new EngineOptions { InputBackend = input, DataDir = folder, ConfigDir = Path.Combine(folder, "config"), LogToConsole = false });
        GameContent.Install(engine);
        engine.Prefs.SetIntForThisRun(prefkeys.playerid, CarIndex);
        engine.Scenes.LoadNow(SandboxScene.Name);
        input.SetAxis(GamepadAxis.LeftY, Throttle);
        input.SetAxis(GamepadAxis.LeftX, Steer);
        engine.Step();
        car = engine.ActiveScene.FindObjectOfType<carcontr>()!.GetComponent<Body>()!;
        engine.RunFor(5f); // up to its steady speed
        for (int i = 0; i < 600; i++)
        {
            engine.Step();
            CheckDriving("after warm-up");
        }
    }

    [Benchmark]
    public void Frame() => engine.Step(1);

    [GlobalCleanup]
    public void Cleanup()
    {
        // Still circling at speed, however many frames were measured: not stopped against an obstacle.
        CheckDriving("at the end");
        Dispose();
        Directory.Delete(folder, recursive: true);
    }

    private void CheckDriving(string when)
    {
        var at = car.Transform.Position;
        float speed = car.Velocity.Length();
        if (speed < 4f || Vector3.Distance(at, SandboxScene.SpawnPoint) > 30f)
            throw new InvalidOperationException($"The car is not circling {when}: at {at}, {speed:0.0} m/s.");
    }

    private bool disposed;

    // BenchmarkDotNet may dispose the instance after the cleanup has.
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        GC.SuppressFinalize(this);
        engine.Dispose();
    }
}
