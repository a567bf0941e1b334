using System.Numerics;
using BenchmarkDotNet.Attributes;
using Pitstake.Platform.Core;
using Pitstake.Platform.Physics;
using Pitstake.Platform.Rendering;

namespace Pitstake.Bench.Physics;

/// <summary>
/// One fixed physics step (0.02 s: four substeps of wheels and Jitter) with many cars circling on a
/// flat ground, as a box or as a triangle mesh like a track's. Each car holds 10 m/s on its own
/// circle, 40 m across, with 20 m between circles: no two ever touch, so every step does the same work.
/// </summary>
[Config(typeof(BenchJob))]
public class PhysicsStepBenchmarks : IDisposable
{
    public enum GroundKind { Box, Mesh }

    private Engine engine = null!;
    private readonly List<BenchCar> cars = new();

    [Params(1, 8, 64)]
    public int Cars { get; set; }

    [Params(GroundKind.Box, GroundKind.Mesh)]
    public GroundKind Ground { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        engine = new Engine(new EngineOptions { LogToConsole = false });
        cars.Clear();
        engine.Scenes.Register("bench", scene =>
        {
            var ground = scene.Create("ground");
            if (Ground == GroundKind.Box)
            {
                ground.AddComponent<BoxCollider>(c =>
                {
                    c.Size = new Vector3(2000f, 1f, 2000f);
                    c.Center = new Vector3(0f, -0.5f, 0f);
                });
            }
            else
            {
                var mesh = FlatMesh(500f, 25f);
                ground.AddComponent<MeshCollider>(c => c.Mesh = mesh);
            }
            for (int i = 0; i < Cars; i++)
            {
                var centre = new Vector3((i % 8) * Spacing - 210f, 0f, (i / 8) * Spacing - 210f);
                cars.Add(BenchCar.Build(scene, centre - new Vector3(Radius, -0.05f, 0f), centre, Radius, Speed));
            }
        });
        engine.Scenes.LoadNow("bench");
        // Up to speed and settled on the circles, then a check that they stay there.
        for (int i = 0; i < 500; i++) PhysicsStep();
        for (int i = 0; i < 500; i++)
        {
            PhysicsStep();
            CheckSteady("after warm-up");
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // However many steps the benchmark ran, the cars must still be doing what was measured.
        CheckSteady("at the end");
        Dispose();
    }

    private const float Radius = 20f, Speed = 10f, Spacing = 60f;

    private void CheckSteady(string when)
    {
        foreach (var car in cars)
            if (car.OffCircle > 3f || car.Speed < Speed * 0.8f || car.Speed > Speed * 1.2f)
                throw new InvalidOperationException($"A car left its circle {when}: {car.OffCircle:0.0} m off, at {car.Speed:0.0} m/s.");
        if (engine.Physics.TouchingPairCount != 0)
            throw new InvalidOperationException($"{engine.Physics.TouchingPairCount} pairs of colliders touch {when}; the circles must keep the cars apart.");
    }

    [Benchmark]
    public void PhysicsStep()
    {
        foreach (var car in cars) car.Drive();
        engine.Physics.Step(0.02f);
    }

    private static Mesh FlatMesh(float halfSize, float cell)
    {
        var builder = new MeshBuilder();
        for (float x = -halfSize; x < halfSize; x += cell)
            for (float z = -halfSize; z < halfSize; z += cell)
                builder.Quad(new Vector3(x, 0f, z), new Vector3(x, 0f, z + cell), new Vector3(x + cell, 0f, z + cell), new Vector3(x + cell, 0f, z), new Vector3(0f, 1f, 0f));
        return builder.Build("flat ground");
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
