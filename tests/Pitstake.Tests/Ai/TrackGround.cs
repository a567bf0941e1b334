using System.Numerics;
using Pitstake.Game.ai;
using Pitstake.Game.content;
using Pitstake.Game.content.cars;
using Pitstake.Game.vehicle;
using Pitstake.Platform.Core;
using Pitstake.Platform.Physics;

namespace Pitstake.Tests.Ai;

/// <summary>
/// Flat ground on the ground layer, real gravity, and cars from the templates. A car is dropped a
/// little above the ground and settles for a second before anything is asked of it.
/// </summary>
public sealed class TrackGround : IDisposable
{
    public const float Frame = 0.02f;

    private TrackGround(Engine engine) => Engine = engine;

    public Engine Engine { get; }
    public Scene Scene => Engine.ActiveScene;

    public static TrackGround Create(Action<Scene>? build = null)
    {
        var engine = TestEngine.Create();
        GameContent.Install(engine);
        engine.Scenes.Register("track ground", scene =>
        {
            var ground = scene.Create("Ground");
            ground.Layer = Layers.Ground;
            ground.AddComponent<BoxCollider>(c =>
            {
                c.Size = new Vector3(4000f, 2f, 4000f);
                c.Center = new Vector3(0f, -1f, 0f);
            });
            build?.Invoke(scene);
        });
        engine.Scenes.LoadNow("track ground");
        return new TrackGround(engine);
    }

    public GameObject Car(int index, Vector3 at, float yaw = 0f) =>
        Engine.Instantiate(CarTemplates.All[index], at + new Vector3(0f, 0.15f, 0f), MathUtil.Euler(0f, yaw, 0f));

    /// <summary>A path container with its points named "wp 0", "wp 1", ... and rebuilt from that word.</summary>
    public Transform Path(IEnumerable<Vector3> points)
    {
        var container = Scene.Create("path");
        int i = 0;
        foreach (var p in points)
        {
            var point = new GameObject($"wp {i++}");
            point.Transform.SetParent(container.Transform);
            point.Transform.Position = p;
        }
        container.AddComponent<waypoint>(w => w.referenceWord = "wp").RebuildWaypoints();
        return container.Transform;
    }

    /// <summary>Turns the car's own driver on with this path, as the race set-up does at "Go".</summary>
    public static carsteeringai Release(GameObject car, Transform path)
    {
        var driver = car.GetComponent<carsteeringai>()!;
        driver.path = path;
        driver.Enabled = true;
        return driver;
    }

    public GameObject Box(string name, Vector3 center, Vector3 size, int layer = Layers.Obstacle)
    {
        var obj = Scene.Create(name);
        obj.Layer = layer;
        obj.Transform.Position = center;
        obj.AddComponent<BoxCollider>(c => c.Size = size);
        return obj;
    }

    public void Run(float seconds) => Engine.RunFor(seconds, Frame);

    public static float Steer(GameObject car) => car.GetComponent<carcontr>()!.m_WheelColliders[2]!.SteerAngle;

    public static float Torque(GameObject car)
    {
        var c = car.GetComponent<carcontr>()!;
        return c.axleInfos.First(a => a.motor).leftWheel!.MotorTorque;
    }

    public void Dispose() => Engine.Dispose();
}
