using System.Numerics;
using Pitstake.Platform.Core;
using Pitstake.Platform.Physics;

namespace Pitstake.Bench.Physics;

/// <summary>A plain 1200 kg four-wheeled box, as in the physics tests: rear-wheel drive, front steer.</summary>
internal sealed class BenchCar
{
    private const float WheelBase = 2.6f;

    private readonly Vector3 centre;
    private readonly float radius;
    private readonly float speed;

    private BenchCar(GameObject root, Vector3 centre, float radius, float speed)
    {
        Body = root.GetComponent<Body>()!;
        Wheels = root.GetComponentsInChildren<Wheel>().ToArray();
        this.centre = centre;
        this.radius = radius;
        this.speed = speed;
    }

    public Body Body { get; }
    public Wheel[] Wheels { get; }

    /// <summary>How far the car is off its circle, metres.</summary>
    public float OffCircle => MathF.Abs(Flat(Body.Transform.Position - centre).Length() - radius);

    public float Speed => Body.Velocity.Length();

    /// <summary>A car at rest facing +z, or one that will circle clockwise round <paramref name="circleCentre"/> if driven.</summary>
    public static BenchCar Build(Scene scene, Vector3 position, Vector3? circleCentre = null, float circleRadius = 0f, float circleSpeed = 0f)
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
        return new BenchCar(root, circleCentre ?? position, circleRadius, circleSpeed);
    }

    /// <summary>
    /// Holds the car's speed and keeps it on its circle: the steer that circle needs, corrected by how far
    /// the car is off it and how fast it drifts outward, so the workload stays the same for as long as
    /// the benchmark runs and no car ever meets another.
    /// </summary>
    public void Drive()
    {
        float torque = Speed < speed ? 600f : 0f;
        Wheels[0].MotorTorque = torque;
        Wheels[1].MotorTorque = torque;
        var fromCentre = Flat(Body.Transform.Position - centre);
        float r = fromCentre.Length();
        float outward = r > 0.01f ? Vector3.Dot(Flat(Body.Velocity), fromCentre / r) : 0f;
        float steer = MathF.Atan(WheelBase / radius) * 180f / MathF.PI + 2f * (r - radius) + 3f * outward;
        steer = Math.Clamp(steer, 0f, 25f);
        Wheels[2].SteerAngle = steer;
        Wheels[3].SteerAngle = steer;
    }

    /// <summary>Pushes forward with a steady torque, steering straight: pressed against whatever is ahead.</summary>
    public void Push(float torque)
    {
        Wheels[0].MotorTorque = torque;
        Wheels[1].MotorTorque = torque;
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    private static GameObject Child(GameObject parent, string name)
    {
        var obj = new GameObject(name) { Layer = parent.Layer };
        obj.Transform.SetParent(parent.Transform, worldPositionStays: false);
        return obj;
    }
}
