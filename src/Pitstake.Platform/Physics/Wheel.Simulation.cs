using System.Numerics;
using Jitter2.Dynamics;
using Pitstake.Platform.Core;

namespace Pitstake.Platform.Physics;

/// <summary>
/// The wheel's physics, run in every substep by the world: suspension first (an explicit spring and
/// damper, with a hard stop at the end of the travel), then the tyre, solved together with the other
/// wheels of the body as soft constraints over a few passes. Each tyre direction behaves like the
/// straight part of its friction curve, a damper on the slip that grows firmer as the speed falls, so a
/// car at rest is held by the ground rather than jittered by it. The curve's value at the current slip
/// and the ellipse of the two peaks cap the force, so a pushed tyre slides. The motor, the brake and
/// the rolling resistance are solved with the tyre: the motor spins the wheel no further than a little
/// past the tyre's best slip; the brake locks the wheel when its torque suffices and otherwise slows
/// it, never turning it backwards.
/// </summary>
public sealed partial class Wheel
{
    /// <summary>Slower than this, slip is measured against this speed, so parking speeds show small slips.</summary>
    private const float SlipSpeedFloor = 1f;

    /// <summary>Slower than this, the tyre grips as firmly as it ever does: a car left alone stands still.</summary>
    private const float StickSpeed = 0.002f;

    /// <summary>Seconds for a free wheel in the air to lose about two thirds of its spin.</summary>
    private const float AirSpinDownTime = 1.5f;

    /// <summary>Slower than this, an anti-lock brake locks the wheel like any other, so the car can stop and stand.</summary>
    private const float AntiLockSpeed = 1f;

    private const float BumpStopBias = 0.2f;
    private const float BumpStopMaxSpeed = 2f;

    /// <summary>Slower than this, the tyre's sideways force builds in a fixed time rather than over a fixed distance.</summary>
    private const float RelaxationFadeSpeed = 5f;

    private float spin;
    private float steerNow;
    private float roadSpeed;
    private float rollAngle;
    private WheelHit groundHit;

    // Per fixed step.
    private Vector3 mountLocal;
    private float staticLoad;

    // Suspension state across substeps.
    private bool hadContact;
    private float compression;
    private float centreDistance;
    private float load;
    private RigidBody? groundRigid;
    private Vector3 groundVelocity;

    // Tyre rows of the current substep.
    private bool tyreActive;
    private Vector3 arm;
    private Vector3 forwardDir;
    private Vector3 sideDir;
    private float invMassForward;
    private float invMassSide;
    private float softForward;
    private float softSide;
    private float capForward;
    private float capSide;
    private float peakForward;
    private float peakSide;
    private float forwardImpulse;
    private float sideImpulse;
    private float slipDirForward;
    private float slipDirSide;
    private float sideDeflection;
    private float sideRelaxation;
    private float sideBias;
    private float brakeImpulse;
    private float driveImpulse;
    private float driveMax;
    private float driveSign;
    private float driveSpin;
    private Vector3 groundImpulse;

    internal PhysicsWorld? World { get; private set; }
    internal Body? Owner { get; set; }
    internal bool Queued { get; set; }
    internal float StaticLoad { get => staticLoad; set => staticLoad = value; }
    internal Vector3 MountLocal => mountLocal;

    /// <summary>Forgets the last contact, so a teleport or a new body does not read as a jolt of the suspension.</summary>
    internal void ForgetContact()
    {
        hadContact = false;
        compression = 0f;
        sideDeflection = 0f;
    }

    internal void ResetState()
    {
        ForgetContact();
        spin = 0f;
        steerNow = SteerAngle;
        IsGrounded = false;
        groundHit = default;
        centreDistance = SuspensionDistance;
    }

    /// <summary>Where the mount sits on the body, from the objects as the last step left them.</summary>
    internal void UpdateMount(Body body)
    {
        var inverse = Quaternion.Inverse(body.CurrentRotation);
        mountLocal = Vector3.Transform(Transform.Position - body.CurrentCenterOfMass, inverse);
    }

    /// <summary>Ray, spring, damper and bump stop; pushes the body unless <paramref name="push"/> is false.</summary>
    internal void Suspend(ref BodyState body, float h, PhysicsWorld world, RigidBody self, bool push)
    {
        steerNow = SteerRate > 0f ? MathUtil.MoveTowards(steerNow, SteerAngle, SteerRate * h) : SteerAngle;
        float radius = MathF.Max(Radius, 1e-3f);
        float travel = MathF.Max(SuspensionDistance, 0f);
        var up = Vector3.Transform(new Vector3(0f, 1f, 0f), body.Rotation);
        var mount = body.Position + Vector3.Transform(mountLocal, body.Rotation);
        groundImpulse = Vector3.Zero;

        // The ray starts a radius above the mount, so a mount pressed just under the ground still finds it.
        if (!world.CastWheelRay(mount + up * radius, -up, travel + 2f * radius, self, GroundMask, out var ray))
        {
            IsGrounded = false;
            hadContact = false;
            compression = 0f;
            sideDeflection = 0f;
            centreDistance = travel;
            load = 0f;
            groundRigid = null;
            groundHit = default;
            return;
        }

        float target = Math.Clamp(TargetPosition, 0f, 1f);
        float toGround = ray.Distance - radius;
        float x = travel + radius - toGround;
        centreDistance = Math.Clamp(toGround - radius, 0f, travel);
        groundRigid = ray.Rigid.MotionType == MotionType.Dynamic ? ray.Rigid : null;
        groundVelocity = groundRigid is null ? Vector3.Zero : PhysicsWorld.PointVelocity(groundRigid, ray.Point);

        var relative = body.VelocityAt(ray.Point) - groundVelocity;
        float rate = hadContact ? (x - compression) / h : -Vector3.Dot(relative, up);
        hadContact = true;
        compression = x;

        // Preloaded by the wheel's share of the weight, so the car settles at the target whatever the spring.
        float force = staticLoad + Spring * (MathF.Min(x, travel) - target * travel) + Damper * rate;
        if (force < 0f) force = 0f;

        if (push)
        {
            var impulse = up * (force * h);
            body.ApplyImpulse(impulse, ray.Point);
            groundImpulse += impulse;

            if (x > travel)
            {
                // Past the end of the travel the wheel is solid: stop the mount, and ease it back out.
                var mountArm = mount - body.Position;
                float k = body.InverseMassAlong(mountArm, up);
                float closing = Vector3.Dot(body.VelocityAt(mount) - groundVelocity, up);
                float easeOut = MathF.Min(BumpStopBias * (x - travel) / h, BumpStopMaxSpeed);
                if (k > 0f && closing < easeOut)
                {
                    float lambda = (easeOut - closing) / k;
                    body.ApplyImpulse(up * lambda, mount);
                    groundImpulse += up * lambda;
                    force += lambda / h;
                }
            }
        }

        load = force;
        IsGrounded = true;
        groundHit = new WheelHit
        {
            Point = ray.Point,
            Normal = ray.Normal,
            Force = force,
            Collider = ray.Collider,
        };
    }

    /// <summary>Sets the tyre's rows and the motor's up for this substep.</summary>
    internal void PrepareTyre(ref BodyState body, float h)
    {
        forwardImpulse = sideImpulse = brakeImpulse = driveImpulse = 0f;
        tyreActive = IsGrounded && SetUpRows(ref body, h);
        if (tyreActive) Plough(ref body, h);
        if (!tyreActive) roadSpeed = Vector3.Dot(body.VelocityAtArm(MountArm(in body)), Heading(in body));
        SetUpDrive(h);
        // In the air nothing pushes back, so the motor's whole share goes in at once.
        if (!tyreActive) SolveDrive();
    }

    /// <summary>
    /// Loose ground (a gravel trap) ploughs against a rolling tyre: a push back along the way the wheel rolls
    /// that grows with its speed. It acts beside the tyre's grip, not through it, so a car that runs wide
    /// slows hard and still steers, and at walking pace it is small enough to drive out.
    /// </summary>
    private void Plough(ref BodyState body, float h)
    {
        float perSpeed = MathF.Max(groundHit.Collider?.Ploughing ?? 0f, 0f);
        if (perSpeed <= 0f || !(invMassForward > 0f)) return;
        float speed = MathF.Abs(roadSpeed);
        // Never more than half the rolling speed in one substep, so it can only slow the wheel, never turn it back.
        float size = MathF.Min(load * perSpeed * speed * h, 0.5f * speed / invMassForward);
        var impulse = forwardDir * (-MathF.Sign(roadSpeed) * size);
        body.ApplyImpulseAtArm(impulse, arm);
        groundImpulse += impulse;
    }

    /// <summary>
    /// The motor turns the wheel with its torque up to a spin a little past the slip where the tyre grips
    /// best, and no faster: torque the tyre cannot pass is lost, as at an engine's limiter, instead of
    /// winding the wheel up without end. A tyre that slides sideways has less to give forward, so its
    /// limit falls to the burnout margin, which below walking pace is all there is. The motor never
    /// slows a wheel that already spins faster; the tyre and the brake do that.
    /// </summary>
    private void SetUpDrive(float h)
    {
        float torque = MotorTorque;
        driveMax = MathF.Abs(torque) * h;
        if (driveMax == 0f) return;
        driveSign = torque > 0f ? 1f : -1f;
        float burnout = MathF.Max(BurnoutSlipSpeed, 0f);
        float allowance;
        if (driveSign * roadSpeed >= 0f)
        {
            // Driving the way the wheel rolls: as much slip as the tyre's sideways work leaves (read from
            // the curve: on its bend a tyre gives nearly all it has sideways), and room for a burnout
            // however fast, so a pushed car can still be steered on the throttle.
            float side = tyreActive ? SidewaysShare(groundHit.SidewaysSlip) : 0f;
            float left = MathF.Sqrt(MathF.Max(0f, 1f - side * side));
            allowance = MathF.Max(burnout, ForwardFriction.DriveSlip * MathF.Abs(roadSpeed) * left);
        }
        else
        {
            // Driving against the roll, the motor brakes the wheel: the same share, and the burnout
            // margin fades out by twice its own speed, so a motor driven backwards in a fast bend slows
            // the car without kicking its tail out.
            float side = tyreActive ? SidewaysShare(groundHit.SidewaysSlip) : 0f;
            float left = MathF.Sqrt(MathF.Max(0f, 1f - side * side));
            float floor = burnout * Math.Clamp(1f - MathF.Abs(roadSpeed) / MathF.Max(2f * burnout, 1e-3f), 0f, 1f);
            allowance = MathF.Max(floor, ForwardFriction.DriveSlip * MathF.Abs(roadSpeed) * left);
        }
        driveSpin = (roadSpeed + driveSign * allowance) / MathF.Max(Radius, 1e-3f);
    }

    private float SidewaysShare(float slip)
    {
        var curve = SidewaysFriction;
        if (MathF.Abs(slip) >= curve.ExtremumSlip) return 1f;
        float top = curve.ExtremumValue * curve.Stiffness;
        return top > 0f ? Math.Clamp(curve.Evaluate(slip) / top, 0f, 1f) : 1f;
    }

    /// <summary>The motor's row: pushes the spin toward its limit, within what the torque gives in a substep.</summary>
    private void SolveDrive()
    {
        if (driveMax == 0f) return;
        float inertia = Inertia;
        float total = Math.Clamp(driveImpulse + (driveSpin - spin) * driveSign * inertia, 0f, driveMax);
        spin += (total - driveImpulse) * driveSign / inertia;
        driveImpulse = total;
    }

    private bool SetUpRows(ref BodyState body, float h)
    {
        var normal = groundHit.Normal;
        var up = Vector3.Transform(new Vector3(0f, 1f, 0f), body.Rotation);
        var heading = Heading(in body);
        var forward = heading - normal * Vector3.Dot(heading, normal);
        if (forward.LengthSquared() < 1e-8f) return false;
        forward = Vector3.Normalize(forward);
        var side = Vector3.Normalize(Vector3.Cross(normal, forward));
        forwardDir = forward;
        sideDir = side;
        groundHit.ForwardDir = forward;
        groundHit.SidewaysDir = side;

        arm = groundHit.Point + up * ForceAppPointDistance - body.Position;
        var relative = body.VelocityAtArm(arm) - groundVelocity;
        float vf = Vector3.Dot(relative, forward);
        float vs = Vector3.Dot(relative, side);
        roadSpeed = vf;
        float speed = MathF.Sqrt(vf * vf + vs * vs);

        float forwardSlip = (spin * Radius - vf) / MathF.Max(MathF.Abs(vf), SlipSpeedFloor);
        float sideSlip = vs / MathF.Max(speed, SlipSpeedFloor);
        groundHit.ForwardSlip = forwardSlip;
        groundHit.SidewaysSlip = sideSlip;

        float grip = MathF.Max(groundHit.Collider?.Friction ?? 1f, 0f) * load;
        peakForward = grip * h * ForwardFriction.Peak;
        peakSide = grip * h * SidewaysFriction.Peak;
        capForward = grip * h * ForwardFriction.Limit(forwardSlip);
        capSide = grip * h * SidewaysFriction.Limit(sideSlip);
        if (!(peakForward > 0f) || !(peakSide > 0f)) return false;

        // The straight part of each curve, as a damper on the slip: firm at low speed, softer when fast.
        float slopeForward = grip * ForwardFriction.Slope;
        float slopeSide = grip * SidewaysFriction.Slope;
        softForward = slopeForward > 0f ? MathF.Max(MathF.Abs(vf), StickSpeed) / (slopeForward * h) : float.PositiveInfinity;
        // The rubber's twist: the force follows the slip over the relaxation length, so the damper gains a
        // spring, held by the twist that the last substep left.
        sideRelaxation = MathF.Max(RelaxationLength, 0f) * MathF.Min(1f, speed / RelaxationFadeSpeed);
        softSide = slopeSide > 0f ? (MathF.Max(speed, StickSpeed) * h + sideRelaxation) / (slopeSide * h * h) : float.PositiveInfinity;
        sideBias = sideRelaxation > 0f ? sideDeflection / h : 0f;
        // Which way a skidding tyre pushes: straight against the way the rubber moves over the road.
        if (speed > 1e-3f)
        {
            slipDirForward = -vf / speed;
            slipDirSide = -vs / speed;
        }
        else
        {
            slipDirForward = slipDirSide = 0f;
        }
        invMassForward = body.InverseMassAlong(arm, forward);
        invMassSide = body.InverseMassAlong(arm, side);
        return true;
    }

    /// <summary>One pass of the wheel's rows: motor, brake, rolling direction, sideways.</summary>
    internal void SolveTyre(ref BodyState body, float h)
    {
        if (!tyreActive) return;
        SolveDrive();
        float inertia = Inertia;
        float radius = Radius;
        bool locked = false;

        float drag = MathF.Max(groundHit.Collider?.RollingDrag ?? 1f, 0f);
        float holding = MathF.Max(BrakeTorque, 0f) + MathF.Max(RollingResistance, 0f) * drag * load * radius;
        float rolling = Vector3.Dot(body.VelocityAtArm(arm) - groundVelocity, forwardDir);
        if (AntiLock && BrakeTorque > 0f && MathF.Abs(rolling) > AntiLockSpeed)
        {
            // The brake slows the spin down to the tyre's best slip and no further; the tyre row below
            // then passes what that slip gives.
            float target = rolling * (1f - Math.Clamp(ForwardFriction.ExtremumSlip * AntiLockSlip, 0f, 1f)) / radius;
            float limit = holding * h;
            float total = brakeImpulse + (target - spin) * inertia;
            total = rolling > 0f ? Math.Clamp(total, -limit, 0f) : Math.Clamp(total, 0f, limit);
            spin += (total - brakeImpulse) / inertia;
            brakeImpulse = total;
        }
        else if (holding > 0f)
        {
            // Can the brake hold the wheel still while the tyre grips? Then the wheel is locked this pass.
            float vf = Vector3.Dot(body.VelocityAtArm(arm) - groundVelocity, forwardDir);
            float wanted = forwardImpulse + (-vf - softForward * forwardImpulse) / (invMassForward + softForward);
            ClampToGrip(ref wanted, sideImpulse, out float newSide, skidding: true);
            float dForward = wanted - forwardImpulse;
            float needed = brakeImpulse + dForward * radius - inertia * spin;
            float limit = holding * h;
            if (MathF.Abs(needed) <= limit)
            {
                ApplyTyre(ref body, dForward, newSide - sideImpulse);
                forwardImpulse = wanted;
                sideImpulse = newSide;
                brakeImpulse = needed;
                spin = 0f;
                locked = true;
            }
            else
            {
                float held = Math.Clamp(needed, -limit, limit);
                spin += (held - brakeImpulse) / inertia;
                brakeImpulse = held;
            }
        }

        if (!locked)
        {
            float vf = Vector3.Dot(body.VelocityAtArm(arm) - groundVelocity, forwardDir);
            float slip = spin * radius - vf;
            float wanted = forwardImpulse + (slip - softForward * forwardImpulse) / (invMassForward + radius * radius / inertia + softForward);
            ClampToGrip(ref wanted, sideImpulse, out float newSide, skidding: false);
            float dForward = wanted - forwardImpulse;
            ApplyTyre(ref body, dForward, newSide - sideImpulse);
            spin -= dForward * radius / inertia;
            forwardImpulse = wanted;
            sideImpulse = newSide;
        }

        {
            float vs = Vector3.Dot(body.VelocityAtArm(arm) - groundVelocity, sideDir);
            float wantedSide = sideImpulse - (vs + softSide * sideImpulse + sideBias) / (invMassSide + softSide);
            float newForward = forwardImpulse;
            ClampToGrip(ref newForward, wantedSide, out float newSide, skidding: locked);
            float dForward = newForward - forwardImpulse;
            ApplyTyre(ref body, dForward, newSide - sideImpulse);
            if (locked) brakeImpulse += dForward * radius;
            else spin -= dForward * radius / inertia;
            forwardImpulse = newForward;
            sideImpulse = newSide;
        }
    }

    /// <summary>Ends the substep: spin in the air, rolling angle, and the push back on a moving ground.</summary>
    internal void FinishSubstep(float h, bool simulated)
    {
        // What the tyre twisted by this substep, for the next: the force it passed over its spring rate.
        float slopeSide = tyreActive ? MathF.Max(groundHit.Collider?.Friction ?? 1f, 0f) * load * SidewaysFriction.Slope : 0f;
        sideDeflection = tyreActive && sideRelaxation > 0f && slopeSide > 0f ? -sideImpulse * sideRelaxation / (slopeSide * h) : 0f;

        if (!simulated)
        {
            spin = 0f;
        }
        else if (!tyreActive)
        {
            // A wheel in the air winds down by itself (bearings, air), and at once under the brake.
            spin /= 1f + h / AirSpinDownTime;
            float stop = BrakeTorque * h / Inertia;
            spin = MathUtil.MoveTowards(spin, 0f, stop);
        }
        rollAngle += spin * h;
        if (rollAngle > MathF.Tau || rollAngle < -MathF.Tau) rollAngle %= MathF.Tau;

        if (groundRigid is not null && simulated)
        {
            var total = tyreActive ? groundImpulse + forwardDir * forwardImpulse + sideDir * sideImpulse : groundImpulse;
            PhysicsWorld.ApplyImpulse(groundRigid, -total, groundHit.Point);
        }
    }

    /// <summary>Where the wheel rolls: the body's forward, turned by the steer angle about the body's up.</summary>
    private Vector3 Heading(in BodyState body)
    {
        float steer = CurrentSteerAngle * MathUtil.Deg2Rad;
        return Vector3.Transform(new Vector3(MathF.Sin(steer), 0f, MathF.Cos(steer)), body.Rotation);
    }

    private Vector3 MountArm(in BodyState body) => Vector3.Transform(mountLocal, body.Rotation);

    private void ApplyTyre(ref BodyState body, float dForward, float dSide)
    {
        if (dForward == 0f && dSide == 0f) return;
        body.ApplyImpulseAtArm(forwardDir * dForward + sideDir * dSide, arm);
    }

    /// <summary>
    /// Keeps the pair of impulses within grip: each direction within what its curve gives at its slip,
    /// and the two together within the ellipse of their peaks. So a rolling tyre that slides one way
    /// still has some grip the other way, but never more in all than it has at its best. A wheel held
    /// still by its brake skids instead: its grip pushes straight against the way it slides over the
    /// road, so a locked wheel holds little sideways and the tail of a car braked on its rear swings out.
    /// </summary>
    private void ClampToGrip(ref float forward, float side, out float newSide, bool skidding)
    {
        forward = Math.Clamp(forward, -capForward, capForward);
        newSide = Math.Clamp(side, -capSide, capSide);
        float f = forward / peakForward;
        float s = newSide / peakSide;
        float e = f * f + s * s;
        if (e <= 1f) return;
        if (!skidding || (slipDirForward == 0f && slipDirSide == 0f))
        {
            float scale = 1f / MathF.Sqrt(e);
            forward *= scale;
            newSide *= scale;
            return;
        }
        // The point of the ellipse the way the wheel skids, and never more either way than was asked.
        forward = Share(f, slipDirForward) * peakForward;
        newSide = Share(s, slipDirSide) * peakSide;
    }

    private static float Share(float asked, float way)
    {
        if (asked > 0f) return way > 0f ? MathF.Min(asked, way) : 0f;
        return way < 0f ? MathF.Max(asked, way) : 0f;
    }
}
