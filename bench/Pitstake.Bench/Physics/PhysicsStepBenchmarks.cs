using System.Numerics;
using BenchmarkDotNet.Attributes;
using Pitstake.Platform.Core;
using Pitstake.Platform.Physics;
using Pitstake.Platform.Rendering;

namespace Pitstake.Bench.Physics;

/// <summary>
/// One fixed physics step (0.02 s: four substeps of wheels and Jitter) with many cars circling on a
/// flat ground, as a box or as a triangle mesh like a track's.
/// </summary>
[MemoryDiagnoser]
public class PhysicsStepBenchmarks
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
            // 60 m apart: each car's circle is about 50 m across.
            for (int i = 0; i < Cars; i++)
                cars.Add(BenchCar.Build(scene, new Vector3((i % 8) * 60f - 210f, 0.05f, (i / 8) * 60f - 210f)));
        });
        engine.Scenes.LoadNow("bench");
        for (int i = 0; i < 200; i++) PhysicsStep();
    }

    [GlobalCleanup]
    public void Cleanup() => engine.Dispose();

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
}
