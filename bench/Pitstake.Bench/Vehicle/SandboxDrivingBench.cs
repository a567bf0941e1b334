using BenchmarkDotNet.Attributes;
using Pitstake.Game.content;
using Pitstake.Game.profile;
using Pitstake.Platform.Core;
using Pitstake.Platform.Input;

namespace Pitstake.Bench.Vehicle;

/// <summary>
/// One frame of the sandbox with the player's car driving round in a circle: input, car step,
/// wheels, physics, chase camera. What a desktop frame costs before drawing.
/// </summary>
[MemoryDiagnoser]
public class SandboxDrivingBench
{
    private Engine engine = null!;
    private string folder = "";

    [Params(0, 5)]
    public int CarIndex { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var input = new ScriptedInput();
        folder = Path.Combine(Path.GetTempPath(), "pitstake-bench", Guid.NewGuid().ToString("N"));
        engine = new Engine(new EngineOptions { InputBackend = input, DataDir = folder, ConfigDir = Path.Combine(folder, "config"), LogToConsole = false });
        GameContent.Install(engine);
        engine.Prefs.SetIntForThisRun(prefkeys.playerid, CarIndex);
        engine.Scenes.LoadNow(SandboxScene.Name);
        input.Hold(Key.W);
        input.Hold(Key.D);
        engine.RunFor(3f);
    }

    [Benchmark]
    public void Frame() => engine.Step(1);

    [GlobalCleanup]
    public void Cleanup()
    {
        engine.Dispose();
        Directory.Delete(folder, recursive: true);
    }
}
