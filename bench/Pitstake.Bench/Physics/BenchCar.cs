using System.Numerics;
using Pitstake.Platform.Core;
using Pitstake.Platform.Physics;

namespace Pitstake.Bench.Physics;

/// <summary>A plain 1200 kg four-wheeled box, as in the physics tests: rear-wheel drive, front steer.</summary>
internal sealed class BenchCar
{
    private BenchCar(GameObject root)
    {
        Body = root.GetComponent<Body>()!;
        Wheels = root.GetComponentsInChildren<Wheel>().ToArray();
    }

    public Body Body { get; }
    public Wheel[] Wheels { get; }

    public static BenchCar Build(Scene scene, Vector3 position)
    {
        var root = new GameObject("car") { Layer = Layers.Car };
        root.Transform.LocalPosition = position;
        root.AddComponent<Body>(b =>
        {
            b.Mass = 1200f;
            b.CenterOfMass = new Vector3(0f, 0.5f, 0.1f);
        });
        var collider = Child(root, "collider");
        collider.AddComponent<BoxCollider>(c =>
        {
            c.Size = new Vector3(1.8f, 0.6f, 4.2f);
            c.Center = new Vector3(0f, 0.8f, 0f);
        });
        foreach (var (x, z) in new[] { (-0.8f, -1.3f), (0.8f, -1.3f), (-0.8f, 1.3f), (0.8f, 1.3f) })
        {
            var mount = Child(root, "wheel");
            mount.Transform.LocalPosition = new Vector3(x, 0.45f, z);
            mount.AddComponent<Wheel>(w =>
            {
                w.Radius = 0.35f;
                w.SuspensionDistance = 0.2f;
            });
        }
        scene.Add(root);
        return new BenchCar(root);
    }

    /// <summary>Holds about 15 m/s on a wide circle, so the cars keep moving for as long as the benchmark runs.</summary>
    public void Drive()
    {
        float torque = Body.Velocity.LengthSquared() < 15f * 15f ? 600f : 0f;
        Wheels[0].MotorTorque = torque;
        Wheels[1].MotorTorque = torque;
        Wheels[2].SteerAngle = 6f;
        Wheels[3].SteerAngle = 6f;
    }

    private static GameObject Child(GameObject parent, string name)
    {
        var obj = new GameObject(name) { Layer = parent.Layer };
        obj.Transform.SetParent(parent.Transform, worldPositionStays: false);
        return obj;
    }
}
