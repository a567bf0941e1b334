using System.Numerics;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Pitstake.Platform.Core;

namespace Pitstake.Platform.Physics;

/// <summary>The Jitter side of a body: its rigid body, shapes, mass properties and pose mapping.</summary>
public sealed partial class Body
{
    private readonly List<Wheel> wheels = new();
    private readonly List<(RigidBodyShape Shape, Collider Collider)> shapes = new();
    private JSymmetricMatrix unitInertia;
    private float unitMass;
    private Vector3 pendingForce;
    private Vector3 pendingTorque;
    private Vector3 pendingAngularAcceleration;
    private float dampingStep = -1f;
    private (float Linear, float Angular) dampingApplied = (-1f, -1f);

    internal PhysicsWorld? World { get; private set; }

    /// <summary>Jitter's body, whose origin is our centre of mass.</summary>
    internal RigidBody? Rigid { get; private set; }

    internal bool Queued { get; set; }
    internal int SyncedVersion { get; set; }
    internal List<Wheel> WheelList => wheels;

    internal bool IsSimulated => Rigid is not null && !isKinematic;

    private Vector3 RigidVelocity
    {
        get => Rigid!.Velocity.ToNumerics();
        set => Rigid!.Velocity = value.ToJitter();
    }

    private Vector3 RigidAngularVelocity
    {
        get => Rigid!.AngularVelocity.ToNumerics();
        set => Rigid!.AngularVelocity = value.ToJitter();
    }

    internal Vector3 CurrentCenterOfMass => Rigid is null ? WorldCenterOfMass : Rigid.Position.ToNumerics();

    internal Quaternion CurrentRotation => Rigid is null ? Transform.Rotation : Rigid.Orientation.ToNumerics();

    /// <summary>World-space inverse inertia; zero while kinematic.</summary>
    internal Mat3 WorldInverseInertia => Rigid is null || isKinematic ? Mat3.Zero : Rigid.Data.InverseInertiaWorld.ToMat3();

    internal float InverseMass => Rigid is null || isKinematic ? 0f : 1f / mass;

    internal Vector3 PendingForce => pendingForce;
    internal Vector3 PendingTorque => pendingTorque;
    internal Vector3 PendingAngularAcceleration => pendingAngularAcceleration;

    internal void ClearPendingForces()
    {
        pendingForce = Vector3.Zero;
        pendingTorque = Vector3.Zero;
        pendingAngularAcceleration = Vector3.Zero;
    }

    private void AddAngularImpulse(Vector3 impulse)
    {
        if (Rigid is not null) RigidAngularVelocity += WorldInverseInertia.Transform(impulse);
    }

    /// <summary>The collider that owns one of this body's shapes.</summary>
    internal Collider? ColliderOf(RigidBodyShape shape)
    {
        foreach (var (s, c) in shapes)
            if (ReferenceEquals(s, shape)) return c;
        return null;
    }

    internal Collider? ColliderOf(ulong shapeId)
    {
        foreach (var (s, c) in shapes)
            if (s.ShapeId == shapeId) return c;
        return null;
    }

    /// <summary>Creates the Jitter body or refits it: shapes from the colliders here and below, mass, pose.</summary>
    internal void BuildRigid(World world, Action<Arbiter> beginCollide, List<RigidBodyShape> scratch)
    {
        if (Rigid is null)
        {
            Rigid = world.CreateRigidBody();
            Rigid.Tag = this;
            // Never asleep: a sleeping body would miss trigger overlaps and wake with a jolt, and a race has
            // few bodies. (The world itself keeps deactivation on: without it Jitter refits every static
            // triangle of the track in each step.)
            Rigid.DeactivationTime = NeverAsleep;
            Rigid.BeginCollide += beginCollide;
            Rigid.Velocity = velocity.ToJitter();
            Rigid.AngularVelocity = angularVelocity.ToJitter();
        }
        else
        {
            ReleaseShapes();
        }

        var rotation = Transform.Rotation;
        var com = WorldCenterOfMass;
        Rigid.Position = com.ToJitter();
        Rigid.Orientation = rotation.ToJitter();
        SyncedVersion = Transform.Version;

        var inverse = Quaternion.Inverse(rotation);
        unitInertia = JSymmetricMatrix.Zero;
        unitMass = 0f;
        foreach (var c in GameObject.GetComponentsInChildren<Collider>())
        {
            if (!c.IsActiveAndEnabled || !ReferenceEquals(c.AttachedBody, this)) continue;
            var frame = new ShapeFrame(
                Vector3.Transform(c.Transform.Position - com, inverse),
                Quaternion.Normalize(inverse * c.Transform.Rotation),
                c.Transform.LossyScale);
            scratch.Clear();
            c.CreateShapes(frame, scratch);
            foreach (var shape in scratch)
            {
                Rigid.AddShape(shape, MassInertiaUpdateMode.Preserve);
                shapes.Add((shape, c));
                if (c.HasVolume)
                {
                    shape.CalculateMassInertia(out var inertia, out _, out float m);
                    unitInertia += inertia;
                    unitMass += m;
                }
            }
            c.Owner = this;
        }
        ApplyMassProperties();
        ApplyMotionType();
    }

    internal void RemoveRigid(World world)
    {
        if (Rigid is null) return;
        velocity = RigidVelocity;
        angularVelocity = RigidAngularVelocity;
        ReleaseShapes();
        world.Remove(Rigid);
        Rigid = null;
        dampingApplied = (-1f, -1f);
    }

    private void ReleaseShapes()
    {
        Rigid!.ClearShapes(MassInertiaUpdateMode.Preserve);
        foreach (var (_, c) in shapes)
            if (ReferenceEquals(c.Owner, this)) c.Owner = null;
        shapes.Clear();
    }

    private void ApplyMassProperties()
    {
        // Inertia about the centre of mass as the colliders' volumes give it, scaled to the body's mass.
        var inertia = unitMass > 0f
            ? unitInertia * (mass / unitMass)
            : JSymmetricMatrix.Identity * (0.4f * mass);
        Rigid!.SetMassInertia(inertia, mass, false);
    }

    private void ApplyMotionType()
    {
        var rigid = Rigid!;
        rigid.AffectedByGravity = UseGravity;
        if (isKinematic)
        {
            rigid.MotionType = MotionType.Kinematic;
            rigid.Velocity = JVector.Zero;
            rigid.AngularVelocity = JVector.Zero;
            rigid.EnableCcd = false;
        }
        else
        {
            rigid.MotionType = MotionType.Dynamic;
        }
    }

    /// <summary>
    /// Continuous collision only while fast: it keeps a 200 km/h car out of the ground, but its early
    /// contacts nudge a body at rest, so a ball left on a mesh would wander.
    /// </summary>
    internal void UpdateCcd()
    {
        var rigid = Rigid!;
        float speed = rigid.Velocity.ToNumerics().Length();
        if (rigid.EnableCcd) { if (speed < CcdOffSpeed) rigid.EnableCcd = false; }
        else if (speed > CcdOnSpeed) rigid.EnableCcd = true;
    }

    private static readonly TimeSpan NeverAsleep = TimeSpan.FromDays(36500);

    private const float CcdOnSpeed = 15f;
    private const float CcdOffSpeed = 10f;

    /// <summary>What of its velocity and spin a body keeps over one substep: our damping is per second.</summary>
    internal (float Linear, float Angular) SubstepKeep { get; private set; } = (1f, 1f);

    /// <summary>
    /// Damped by hand in every substep, not by Jitter, which damps once per call: a step then damps alike
    /// whether Jitter runs its substeps in one call or in one call each.
    /// </summary>
    internal void ApplyDamping(float substepSeconds)
    {
        if (dampingStep == substepSeconds && dampingApplied == (linearDamping, angularDamping)) return;
        dampingStep = substepSeconds;
        dampingApplied = (linearDamping, angularDamping);
        SubstepKeep = (1f / (1f + linearDamping * substepSeconds), 1f / (1f + angularDamping * substepSeconds));
        Rigid!.Damping = (0f, 0f);
    }

    /// <summary>Takes a pose given by hand: the object was moved since the physics last wrote it.</summary>
    internal bool PickUpMovedObject()
    {
        if (Transform.Version == SyncedVersion) return false;
        Rigid!.Position = WorldCenterOfMass.ToJitter();
        Rigid.Orientation = Transform.Rotation.ToJitter();
        SyncedVersion = Transform.Version;
        return true;
    }

    /// <summary>Gives the object the body's pose after a step.</summary>
    internal void WritePoseToObject()
    {
        var rotation = Rigid!.Orientation.ToNumerics();
        var com = Rigid.Position.ToNumerics();
        var position = com - Vector3.Transform(centerOfMass * Transform.LossyScale, rotation);
        Transform.SetPositionAndRotation(position, rotation);
        SyncedVersion = Transform.Version;
    }

    /// <summary>Metres from the origin beyond which a body has left every world we build.</summary>
    internal const float WorldLimit = 100_000f;

    /// <summary>
    /// A body whose state stopped being finite, or that fell out of the world, would take the whole
    /// physics step down with it; it is frozen at its object's last good pose instead, once, with a log line.
    /// </summary>
    internal bool FreezeIfRunaway(Log log)
    {
        var rigid = Rigid!;
        var position = rigid.Position.ToNumerics();
        if (IsFinite(position) && position.LengthSquared() < WorldLimit * WorldLimit
            && IsFinite(rigid.Velocity.ToNumerics()) && IsFinite(rigid.AngularVelocity.ToNumerics()))
            return false;
        log.Error($"Body '{GameObject.Name}' left the world at {position}; it is frozen where it last was.");
        var pose = Transform.Position;
        var rotation = Transform.Rotation;
        if (!IsFinite(pose) || pose.LengthSquared() >= WorldLimit * WorldLimit) Transform.Position = pose = Vector3.Zero;
        if (!float.IsFinite(rotation.X + rotation.Y + rotation.Z + rotation.W)) Transform.Rotation = Quaternion.Identity;
        IsKinematic = true;
        rigid.Position = WorldCenterOfMass.ToJitter();
        rigid.Orientation = Transform.Rotation.ToJitter();
        SyncedVersion = Transform.Version;
        return true;
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
