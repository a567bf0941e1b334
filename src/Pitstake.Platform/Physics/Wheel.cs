using System.Numerics;
using Pitstake.Platform.Core;

namespace Pitstake.Platform.Physics;

/// <summary>
/// A ray-cast wheel on a car body: spring and damper along the body's down axis, spin from motor and
/// brake torque, tyre forces from forward and sideways slip through friction curves.
/// </summary>
/// <remarks>
/// Put it on its own object under the car body's object. The object's position is the top mount of the
/// suspension: with the suspension fully stretched the wheel's centre hangs <see cref="SuspensionDistance"/>
/// below it, and under the car's own weight it settles <see cref="TargetPosition"/> of the way up. So a
/// mount placed <c>Radius + SuspensionDistance × (1 − TargetPosition)</c> above the ground lets the car
/// stand exactly where it was built. The wheel rolls along the body's forward axis (turned by the steer
/// angle about the body's up); the object's own rotation plays no part.
/// </remarks>
public sealed partial class Wheel : Component
{
    /// <summary>Metres.</summary>
    public float Radius { get; set; } = 0.35f;

    /// <summary>Kilograms; with the radius it gives the spin inertia of a solid disc.</summary>
    public float Mass { get; set; } = 20f;

    /// <summary>Longest travel of the suspension, in metres.</summary>
    public float SuspensionDistance { get; set; } = 0.2f;

    /// <summary>Spring rate, newtons per metre of travel.</summary>
    public float Spring { get; set; } = 55000f;

    /// <summary>Damper rate, newtons per metre per second of travel.</summary>
    public float Damper { get; set; } = 4500f;

    /// <summary>0..1 of the travel, from fully stretched: where the suspension settles under the car's own weight.</summary>
    public float TargetPosition { get; set; } = 0.5f;

    /// <summary>
    /// Height above the ground contact at which the tyre's forces push the body. Higher makes the car
    /// lean less in corners; at the centre of mass's height it does not lean at all.
    /// </summary>
    public float ForceAppPointDistance { get; set; } = 0.1f;

    /// <summary>Layers the wheel stands on. Triggers and the wheel's own body are never ground.</summary>
    public int GroundMask { get; set; } = Layers.AllMask & ~(1 << Layers.IgnoreRaycast);

    /// <summary>Newton-metres driving the wheel forward (negative: backward).</summary>
    public float MotorTorque { get; set; }

    /// <summary>Newton-metres holding the wheel's spin back; it stops the wheel and holds it, never turns it backwards.</summary>
    public float BrakeTorque { get; set; }

    /// <summary>
    /// The brake eases off before the wheel locks, holding the tyre at the slip where it grips best along
    /// the road: a steered wheel under the brake still steers.
    /// </summary>
    public bool AntiLock { get; set; }

    /// <summary>
    /// Where an anti-lock brake holds the tyre, as a share (0..1) of the forward curve's best slip: lower
    /// brakes less and leaves more of the tyre's grip for steering.
    /// </summary>
    public float AntiLockSlip { get; set; } = 1f;

    /// <summary>
    /// Rolling resistance: the share of the wheel's load that holds its rolling back, about 0.015 for a car
    /// tyre on tarmac. It lets a coasting car slow down and a parked one stop for good.
    /// </summary>
    public float RollingResistance { get; set; } = 0.015f;

    /// <summary>
    /// Metres per second the motor may run the tyre's rim ahead of the road however slow the car: room
    /// for a burnout at a standstill. Faster, the forward friction curve sets the margin.
    /// </summary>
    public float BurnoutSlipSpeed { get; set; } = 4f;

    /// <summary>Degrees the driver asks for; positive turns the wheel to the right (toward +x).</summary>
    public float SteerAngle { get; set; }

    /// <summary>
    /// Degrees per second at which the steering turns the wheel toward <see cref="SteerAngle"/>; 0 turns
    /// it at once. A rack that takes a moment to reach full lock keeps a tapped key from snapping the car.
    /// </summary>
    public float SteerRate { get; set; }

    /// <summary>Degrees the wheel stands at now, on its way to <see cref="SteerAngle"/>.</summary>
    public float CurrentSteerAngle => SteerRate > 0f ? steerNow : SteerAngle;

    /// <summary>
    /// Metres the tyre rolls before its sideways force has built to what a new slip asks: the rubber
    /// twists first. 0 answers at once. Slower than a few metres per second the tyre answers in a
    /// fixed moment instead, so a parked car is never left bouncing on its tyres.
    /// </summary>
    public float RelaxationLength { get; set; }

    public FrictionCurve ForwardFriction { get; set; } = FrictionCurve.DefaultForward;
    public FrictionCurve SidewaysFriction { get; set; } = FrictionCurve.DefaultSideways;

    public bool IsGrounded { get; private set; }

    /// <summary>Spin in radians per second, positive rolling forward.</summary>
    public float AngularVelocity => spin;

    /// <summary>Spin in revolutions per minute.</summary>
    public float Rpm => spin * (60f / (2f * MathF.PI));

    /// <summary>Spin inertia, kg·m².</summary>
    public float Inertia => MathF.Max(0.5f * Mass * Radius * Radius, 1e-3f);

    /// <summary>The body the wheel holds up and pushes.</summary>
    public Body? AttachedBody => Owner ?? GameObject.GetComponentInParent<Body>();

    /// <summary>The ground contact of the last physics substep; false (and an empty hit) in the air.</summary>
    public bool GetGroundHit(out WheelHit hit)
    {
        hit = IsGrounded ? groundHit : default;
        return IsGrounded;
    }

    /// <summary>The wheel's centre and rotation as the physics has them: suspension travel, steering and rolling.</summary>
    public void GetWorldPose(out Vector3 position, out Quaternion rotation)
    {
        var frame = Owner is { } body ? body.Transform.Rotation : Transform.Rotation;
        var down = -Vector3.Transform(new Vector3(0f, 1f, 0f), frame);
        float hang = Owner is null ? SuspensionDistance : centreDistance;
        position = Transform.Position + down * hang;
        rotation = frame
            * Quaternion.CreateFromAxisAngle(new Vector3(0f, 1f, 0f), CurrentSteerAngle * MathUtil.Deg2Rad)
            * Quaternion.CreateFromAxisAngle(Vector3.UnitX, rollAngle);
    }

    protected internal override void OnEnable()
    {
        World = Engine.Physics;
        World.Queue(this);
    }

    protected internal override void OnDisable() => World?.Queue(this);

    protected internal override void OnDestroy() => World?.Queue(this);
}
