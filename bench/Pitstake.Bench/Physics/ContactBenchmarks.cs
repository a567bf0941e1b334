using System.Numerics;
using BenchmarkDotNet.Attributes;
using Pitstake.Platform.Core;
using Pitstake.Platform.Physics;

namespace Pitstake.Bench.Physics;

/// <summary>
/// One fixed physics step with every car in contact: lanes of two cars driving into a wall, the front
/// car pressed against the wall and the rear car against the front one. The contacts hold for as long
/// as the benchmark runs; the set-up and the clean-up check that each lane's two pairs really touch.
/// </summary>
[Config(typeof(BenchJob))]
public class ContactBenchmarks : IDisposable
{
    private Engine engine = null!;
    private readonly List<BenchCar> cars = new();

    /// <summary>Two cars each: 4 lanes are 8 cars, 32 lanes 64, as in the circling benchmark.</summary>
    [Params(4, 32)]
    public int Lanes { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        engine = new Engine(new EngineOptions { LogToConsole = false });
        cars.Clear();
        engine.Scenes.Register("bench", scene =>
        {
            var ground = scene.Create("ground");
            ground.AddComponent<BoxCollider>(c =>
            {
                c.Size = new Vector3(2000f, 1f, 2000f);
                c.Center = new Vector3(0f, -0.5f, 0f);
            });
            for (int i = 0; i < Lanes; i++)
            {
                float x = i * 5f - Lanes * 2.5f;
                var wall = scene.Create("wall");
                wall.Transform.Position = new Vector3(x, 1f, 8f);
                wall.AddComponent<BoxCollider>(c => c.Size = new Vector3(3f, 2f, 1f));
                cars.Add(BenchCar.Build(scene, new Vector3(x, 0.05f, 5f)));
                cars.Add(BenchCar.Build(scene, new Vector3(x, 0.05f, 0.5f)));
            }
        });
        engine.Scenes.LoadNow("bench");
        // Driven up against the wall and each other, then a check that they stay pressed.
        for (int i = 0; i < 200; i++) PhysicsStep();
        for (int i = 0; i < 200; i++)
        {
            PhysicsStep();
            CheckTouching("after warm-up");
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        CheckTouching("at the end");
        Dispose();
    }

    [Benchmark]
    public void PhysicsStep()
    {
        foreach (var car in cars) car.Push(300f);
        engine.Physics.Step(0.02f);
    }

    private void CheckTouching(string when)
    {
        int pairs = engine.Physics.TouchingPairCount;
        if (pairs != 2 * Lanes)
            throw new InvalidOperationException($"{pairs} pairs of colliders touch {when}, not the {2 * Lanes} of cars pressed together and against the walls.");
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
