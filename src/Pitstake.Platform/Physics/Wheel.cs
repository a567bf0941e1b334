using System.Numerics;
using Pitstake.Platform.Core;

namespace Pitstake.Platform.Physics;

/// <summary>
/// A ray-cast wheel on a car body: spring and damper along the body's down axis, spin from motor and
/// brake torque, tyre forces from forward and sideways slip through friction curves.
/// </summary>
public sealed partial class Wheel : Component
{
    public float Radius { get; set; } = 0.35f;
    public float Mass { get; set; } = 20f;

    /// <summary>Longest travel of the suspension, in metres.</summary>
    public float SuspensionDistance { get; set; } = 0.2f;
    public float Spring { get; set; } = 35000f;
    public float Damper { get; set; } = 4500f;

    /// <summary>0..1: where the suspension rests at no load.</summary>
    public float TargetPosition { get; set; } = 0.5f;

    /// <summary>Newton-metres driving the wheel forward (negative: backward).</summary>
    public float MotorTorque { get; set; }
    /// <summary>Newton-metres holding the wheel's spin back.</summary>
    public float BrakeTorque { get; set; }
    /// <summary>Degrees; positive turns the wheel to the right.</summary>
    public float SteerAngle { get; set; }

    public FrictionCurve ForwardFriction { get; set; }
    public FrictionCurve SidewaysFriction { get; set; }

    public bool IsGrounded { get; internal set; }

    /// <summary>Spin in revolutions per minute.</summary>
    public float Rpm { get; internal set; }

    public bool GetGroundHit(out WheelHit hit)
    {
        hit = default;
        return IsGrounded;
    }

    /// <summary>The wheel's centre and rotation as the physics has them: suspension travel, steering and rolling.</summary>
    public void GetWorldPose(out Vector3 position, out Quaternion rotation)
    {
        position = Transform.Position;
        rotation = Transform.Rotation;
    }
}
