using System.Numerics;
using BenchmarkDotNet.Attributes;
using Pitstake.Game.content.cars;
using Pitstake.Game.vehicle;
using Pitstake.Platform.Core;
using Pitstake.Platform.Effects;
using Pitstake.Platform.Physics;

namespace Pitstake.Bench.Effects;

/// <summary>
/// One physics step's frame of two real cars sliding on all four wheels round a 15 m circle on flat ground,
/// the whole time: each wheel puffs smoke every other step and lays its mark, every smoke cloud is at its steady size
/// (about 170 puffs a car) and every mark full (400 points), so every frame moves as many particles and lays as many points as
/// the next. The cars' bodies are held still and their wheels carried round by hand, so what is timed is
/// the effects and the check that drives them, not the tyres' physics.
/// </summary>
[Config(typeof(BenchJob))]
public class WheelEffectsBench : IDisposable
{
    public const float Radius = 15f;
    public const float MetresPerStep = 0.3f;

    private Engine engine = null!;
    private readonly List<(GameObject Car, carcontr Controller)> cars = new();
    private float angle;

    [GlobalSetup]
    public void Setup()
    {
        engine = new Engine(new EngineOptions { LogToConsole = false, LogToFile = false });
        engine.Scenes.Register("effects", scene =>
        {
            var ground = scene.Create("ground");
            ground.Layer = Layers.Ground;
            ground.AddComponent<BoxCollider>(c =>
            {
                c.Size = new Vector3(400f, 1f, 400f);
                c.Center = new Vector3(0f, -0.5f, 0f);
            });
        });
        engine.Scenes.LoadNow("effects");
        for (int i = 0; i < 2; i++)
        {
            var car = engine.Instantiate(CarTemplates.All[i * 5], new Vector3(i * 40f, 0.5f, 0f), Quaternion.Identity);
            var controller = car.GetComponent<carcontr>()!;
            // Every slip is at or above 0: all four wheels slide every step.
            controller.sideSlipLimit = 0f;
            car.GetComponent<Body>()!.IsKinematic = true;
            cars.Add((car, controller));
        }
        engine.Step(1, 0.02f);
        for (int i = 0; i < 600; i++) Frame();
        Check("after warm-up");
    }

    [Benchmark]
    public void Frame()
    {
        angle += MetresPerStep / Radius;
        for (int i = 0; i < cars.Count; i++)
        {
            var centre = new Vector3(i * 40f, 0.5f, 0f);
            var t = cars[i].Car.Transform;
            t.SetPositionAndRotation(centre + new Vector3(MathF.Cos(angle), 0f, MathF.Sin(angle)) * Radius, Quaternion.CreateFromAxisAngle(new Vector3(0f, 1f, 0f), -angle));
        }
        engine.Step(1, 0.02f);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Check("at the end");
        Dispose();
    }

    private void Check(string when)
    {
        foreach (var (car, controller) in cars)
        {
            var smoke = car.GetComponentInChildren<ParticleSystem>()!;
            // Four wheels keep a cloud of about 170 puffs alive, a little under the cap as lifetimes vary.
            if (smoke.Count < smoke.Cap * 3 / 4)
                throw new InvalidOperationException($"The smoke is thin {when}: {smoke.Count} of {smoke.Cap}.");
            foreach (var wheel in controller.m_WheelColliders)
            {
                var effect = wheel!.GetComponent<wheeleffect>()!;
                var trail = effect.CurrentTrail?.GameObject.GetComponent<Trail>();
                if (!effect.skidding || trail is null || trail.PointCount < trail.MaxPoints)
                    throw new InvalidOperationException($"A wheel is not sliding with a full mark {when}: {trail?.PointCount ?? 0} points.");
            }
        }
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
