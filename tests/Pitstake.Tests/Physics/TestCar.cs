/*
 * Assembles a small car in a scene for physics tests and gives them short handles on its body,
 * wheels and pose. Build makes the object tree (a root with the body, a child with the box, four
 * children with wheels), adds it to the scene and then wraps it, so the constructor can find the
 * finished components by searching the tree. Drive, Steer and Brake only store values on the
 * wheels; a test must step the engine to see the car respond.
 */
using System.Numerics;
using Pitstake.Platform.Core;
using Pitstake.Platform.Physics;

namespace Pitstake.Tests.Physics;

/// <summary>
/// A plain four-wheeled box of 1200 kg, just enough to see the wheels work: wheels 0.35 m, 0.2 m of
/// travel, mounts hung so the settled car's root sits on the ground. Wheels in the order rear left,
/// rear right, front left, front right.
/// </summary>
internal sealed class TestCar
{
    public const float Mass = 1200f;
    public const float Radius = 0.35f;
    public const float Travel = 0.2f;
    public const float HalfTrack = 0.8f;
    public const float HalfBase = 1.3f;

    /// <summary>Mount height above the ground when settled: radius plus the half of the travel left at rest.</summary>
    public const float MountHeight = Radius + Travel * 0.5f;

    private TestCar(GameObject root)
    {
        Root = root;
        Body = root.GetComponent<Body>()!;
        // The order found here is the order in which Build adds the mounts, and the four named
        // wheels below index into it.
        Wheels = root.GetComponentsInChildren<Wheel>().ToArray();
        Collider = root.GetComponentInChildren<BoxCollider>()!;
    }

    public GameObject Root { get; }
    public Body Body { get; }
    public Wheel[] Wheels { get; }
    public BoxCollider Collider { get; }

    public Wheel RearLeft => Wheels[0];
    public Wheel RearRight => Wheels[1];
    public Wheel FrontLeft => Wheels[2];
    public Wheel FrontRight => Wheels[3];

    public Vector3 Position => Root.Transform.Position;
    /// <summary>
    /// Length of the whole velocity: falling and sliding count too, and it has no sign for
    /// direction.
    /// </summary>
    public float Speed => Body.Velocity.Length();

    public static TestCar Build(Scene scene, Vector3 position, Quaternion? rotation = null, string name = "car", Action<Wheel>? wheel = null)
    {
        var root = new GameObject(name) { Layer = Layers.Car };
        root.Transform.LocalPosition = position;
        root.Transform.LocalRotation = rotation ?? Quaternion.Identity;
        root.AddComponent<Body>(b =>
        {
            b.Mass = Mass;
            b.CenterOfMass = new Vector3(0f, 0.5f, 0.1f);
        });
        var body = Child(root, "collider");
        body.Tag = "Player";
        body.AddComponent<BoxCollider>(c =>
        {
            // The underside lies at 0.8 - 0.3 = 0.5 m above the root, so a settled car touches the
            // ground with its wheels alone.
            c.Size = new Vector3(1.8f, 0.6f, 4.2f);
            c.Center = new Vector3(0f, 0.8f, 0f);
            c.Friction = 0.4f;
        });
        foreach (var (x, z, label) in new[] { (-HalfTrack, -HalfBase, "RL"), (HalfTrack, -HalfBase, "RR"), (-HalfTrack, HalfBase, "FL"), (HalfTrack, HalfBase, "FR") })
        {
            var mount = Child(root, "wheel " + label);
            mount.Transform.LocalPosition = new Vector3(x, MountHeight, z);
            mount.AddComponent<Wheel>(w =>
            {
                w.Radius = Radius;
                w.SuspensionDistance = Travel;
                w.Spring = 50000f;
                w.Damper = 4500f;
                // Runs last, once per wheel, so a test's own values replace the defaults above.
                wheel?.Invoke(w);
            });
        }
        scene.Add(root);
        return new TestCar(root);
    }

    /// <summary>Rear-wheel drive.</summary>
    public void Drive(float torque)
    {
        RearLeft.MotorTorque = torque;
        RearRight.MotorTorque = torque;
    }

    public void Steer(float degrees)
    {
        FrontLeft.SteerAngle = degrees;
        FrontRight.SteerAngle = degrees;
    }

    public void Brake(float torque)
    {
        foreach (var w in Wheels) w.BrakeTorque = torque;
    }

    private static GameObject Child(GameObject parent, string name)
    {
        var obj = new GameObject(name) { Layer = parent.Layer };
        // Keeping the local pose lets the child take on the root's position and tilt, as a car
        // built on a slope needs.
        obj.Transform.SetParent(parent.Transform, worldPositionStays: false);
        return obj;
    }
}
