using System.Numerics;
using Pitstake.Game.ai;
using Pitstake.Game.profile;
using Pitstake.Platform.Core;
using Pitstake.Platform.Physics;
using Pitstake.Tests.Vehicle;

namespace Pitstake.Tests.Ai;

/// <summary>
/// The computer driver on the floating car of the controller tests (front axle steers at 10 degrees,
/// rear axle drives at 100): the car stands at the origin facing +z, with no gravity, drag or down force,
/// so a velocity set by hand stays put. Path points and obstacles are placed in world space. The first
/// frame starts the driver and gives its first command.
/// </summary>
public sealed class DriverRig : IDisposable
{
    public const float ProbeX = 0.8f;
    public const float ProbeY = 0.5f;
    public const float ProbeZ = 2.5f;
    public const float Reach = 16f;
    public const float Radius = 15f;
    public static readonly int ProbeLayers = Layers.Mask(Layers.Car, Layers.Obstacle);

    /// <summary>Motor torque per driven wheel at direction 1 once the driver has taken its share.</summary>
    public const float DriverTorque = CarRig.Torque / 1.5f;

    private DriverRig(CarRig rig, carsteeringai driver, GameObject collider)
    {
        Rig = rig;
        Driver = driver;
        Collider = collider;
    }

    public CarRig Rig { get; }
    public carsteeringai Driver { get; }
    public GameObject Collider { get; }
    public Engine Engine => Rig.Engine;
    public Body Body => Rig.Body;

    /// <summary>Steer angle the front wheels stand at; both always agree.</summary>
    public float Steer
    {
        get
        {
            if (Rig.FrontLeft.SteerAngle != Rig.FrontRight.SteerAngle) throw new InvalidOperationException("the front wheels disagree");
            return Rig.FrontLeft.SteerAngle;
        }
    }

    /// <summary>Motor torque on the driven rear wheels; both always agree.</summary>
    public float Torque
    {
        get
        {
            if (Rig.RearLeft.MotorTorque != Rig.RearRight.MotorTorque) throw new InvalidOperationException("the rear wheels disagree");
            return Rig.RearLeft.MotorTorque;
        }
    }

    /// <summary>The carmotor arguments that gave the wheels' present state.</summary>
    public (float Direction, float Steer) Command => (MathF.Round(Torque / DriverTorque, 3), MathF.Round(Steer / 5f, 3));

    public static DriverRig Create(
        Vector3[] points,
        Vector3 velocity = default,
        Action<carsteeringai>? configure = null,
        Action<Scene>? build = null,
        bool withPath = true)
    {
        var rig = CarRig.Create(configure: c => c.downForce = 0f);
        rig.Body.LinearDamping = 0f;
        rig.Body.AngularDamping = 0f;
        var scene = rig.Engine.ActiveScene;
        build?.Invoke(scene);

        Transform? path = null;
        if (withPath)
        {
            var container = scene.Create("path");
            for (int i = 0; i < points.Length; i++)
            {
                var point = new GameObject($"point {i}");
                point.Transform.SetParent(container.Transform);
                point.Transform.Position = points[i];
            }
            var list = container.AddComponent<waypoint>(w => w.referenceWord = "point");
            list.RebuildWaypoints();
            path = container.Transform;
        }

        var collider = new GameObject("collider") { Tag = objecttags.Player };
        collider.Transform.SetParent(rig.Car.Transform, worldPositionStays: false);

        // Brakes on beforehand: every command must release them.
        rig.Controller.addbrake(1);
        var driver = rig.Car.AddComponent<carsteeringai>(a =>
        {
            a.mycar = rig.Controller;
            a.path = path;
            a.layer = ProbeLayers;
            a.rayLenth = Reach;
            a.rayZMargin = ProbeZ;
            a.rayXMargin = ProbeX;
            a.rayYMargin = ProbeY;
            a.maxTurnSpeed = 40f;
            a.pathpointradius = Radius;
            a.collider = collider;
            configure?.Invoke(a);
        });
        rig.Body.Velocity = velocity;
        return new DriverRig(rig, driver, collider);
    }

    /// <summary>A point at this distance and heading from the car's origin (positive degrees to the right).</summary>
    public static Vector3 Bearing(float degrees, float distance)
    {
        float rad = degrees * MathUtil.Deg2Rad;
        return new Vector3(distance * MathF.Sin(rad), 0f, distance * MathF.Cos(rad));
    }

    /// <summary>Runs this many frames of exactly one physics step each.</summary>
    public void Frames(int count) => Rig.Steps(count);

    public bool BrakesReleased => Rig.Wheels.All(w => w.BrakeTorque == 0f);

    public int LogLines(string fragment) => Engine.Log.Recent.Count(l => l.Text.Contains(fragment, StringComparison.Ordinal));

    public void Dispose() => Rig.Dispose();
}
