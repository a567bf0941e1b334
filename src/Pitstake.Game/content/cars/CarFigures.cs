using System.Numerics;
using Pitstake.Game.content.tracks;
using Pitstake.Game.online;
using Pitstake.Game.vehicle;
using Pitstake.Platform.Core;
using Pitstake.Platform.Physics;

namespace Pitstake.Game.content.cars;

/// <summary>
/// What a car does, measured by driving it: the top speed it reaches flat out, the time from a standing start
/// to 100 km/h, and the most sideways grip it holds on tarmac, in g. The garage shows these, so they follow
/// the physics and the car's values wherever those go.
/// </summary>
public sealed record CarFigures(string TemplateName, float TopSpeedKmh, float ZeroTo100Seconds, float GripG)
{
    public const float StepSeconds = 0.02f;
    /// <summary>Beyond this no car is driven further: its figure is what it had reached (100 km/h: never).</summary>
    public const float MaxRunSeconds = 90f;
    public const float GripTestKmh = 80f;
    private const float G = 9.81f;

    /// <summary>Drives the car on a private, flat tarmac ground of its own engine, away from any scene of the game.</summary>
    public static CarFigures Measure(ObjectTemplate template)
    {
        string folder = Path.Combine(Path.GetTempPath(), "pitstake-measure-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var engine = new Engine(new EngineOptions
            {
                DataDir = Path.Combine(folder, "data"),
                ConfigDir = Path.Combine(folder, "config"),
                LogToConsole = false,
            });
            engine.Time.FixedDeltaTime = StepSeconds;
            engine.Scenes.Register("proving ground", scene =>
            {
                var ground = scene.Create("tarmac");
                ground.Layer = Layers.Ground;
                var box = ground.AddComponent<BoxCollider>(c =>
                {
                    c.Size = new Vector3(8000f, 2f, 8000f);
                    c.Center = new Vector3(0f, -1f, 0f);
                });
                TrackSurface.Tarmac.ApplyTo(box);
            });
            engine.Scenes.LoadNow("proving ground");
            var (top, to100) = Straight(engine, template);
            float grip = Grip(engine, template);
            return new CarFigures(template.Name, top, to100, grip);
        }
        finally
        {
            try { if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }

    private static (GameObject Car, carcontr Controller, Body Body) Place(Engine engine, ObjectTemplate template, Vector3 at)
    {
        var car = engine.Instantiate(template, at + new Vector3(0f, 0.15f, 0f), Quaternion.Identity);
        // Driven from here alone: no player's controls, no sync, no sound.
        foreach (var c in car.Components)
            if (c is ICarStateSync) engine.Destroy(c);
        var controller = car.GetComponent<carcontr>() ?? throw new InvalidOperationException($"'{template.Name}' has no carcontr.");
        controller.AI = true;
        var body = car.GetComponent<Body>() ?? throw new InvalidOperationException($"'{template.Name}' has no Body.");
        // Settled on its springs before the run starts.
        engine.Step(1, StepSeconds);
        controller.carmotor(0f, 0f);
        controller.addbrake(1);
        engine.Step(50, StepSeconds);
        return (car, controller, body);
    }

    /// <summary>Flat out from a standing start until the speed stops rising.</summary>
    private static (float TopKmh, float ZeroTo100) Straight(Engine engine, ObjectTemplate template)
    {
        var (_, controller, body) = Place(engine, template, Vector3.Zero);
        int steps = (int)(MaxRunSeconds / StepSeconds), window = (int)(2f / StepSeconds);
        var speeds = new float[steps + 1];
        float top = 0f, to100 = float.PositiveInfinity;
        const float hundred = 100f / 3.6f;
        controller.addbrake(0);
        for (int i = 1; i <= steps; i++)
        {
            controller.carmotor(1f, 0f);
            engine.Step(1, StepSeconds);
            float v = Flat(body.Velocity).Length();
            speeds[i] = v;
            top = MathF.Max(top, v);
            if (float.IsPositiveInfinity(to100) && v >= hundred)
            {
                // Between the two steps that straddle it.
                float before = speeds[i - 1];
                to100 = (i - 1 + (hundred - before) / MathF.Max(v - before, 1e-6f)) * StepSeconds;
            }
            // Steady: less than 0.3 km/h gained in the last two seconds.
            if (i > window && !float.IsPositiveInfinity(to100) && v - speeds[i - window] < 0.3f / 3.6f) break;
        }
        return (top * 3.6f, to100);
    }

    /// <summary>
    /// At a steady 80 km/h, the lock wound on slowly to full: the most sideways acceleration held for half a
    /// second, taken square to the way the car is going, so a slide counts only as far as it still turns it.
    /// </summary>
    private static float Grip(Engine engine, ObjectTemplate template)
    {
        var (_, controller, body) = Place(engine, template, new Vector3(2000f, 0f, -3000f));
        float target = GripTestKmh / 3.6f;
        controller.addbrake(0);
        for (int i = 0; i < (int)(30f / StepSeconds) && Flat(body.Velocity).Length() < target; i++)
        {
            controller.carmotor(1f, 0f);
            engine.Step(1, StepSeconds);
        }

        int ramp = (int)(6f / StepSeconds), average = (int)(0.5f / StepSeconds);
        var sideways = new float[ramp];
        float best = 0f, sum = 0f;
        var last = Flat(body.Velocity);
        for (int i = 0; i < ramp; i++)
        {
            float v = last.Length();
            controller.carmotor(Math.Clamp((target - v) * 0.5f, -1f, 1f), (i + 1) / (float)ramp);
            engine.Step(1, StepSeconds);
            var now = Flat(body.Velocity);
            var a = (now - last) / StepSeconds;
            var heading = now.LengthSquared() > 1e-6f ? Vector3.Normalize(now) : Vector3.UnitZ;
            sideways[i] = (a - Vector3.Dot(a, heading) * heading).Length();
            last = now;
            sum += sideways[i];
            if (i >= average) sum -= sideways[i - average];
            if (i >= average - 1) best = MathF.Max(best, sum / average);
        }
        return best / G;
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}
