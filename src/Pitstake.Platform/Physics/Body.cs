using System.Numerics;
using Pitstake.Platform.Core;

namespace Pitstake.Platform.Physics;

/// <summary>
/// A rigid body: the object and the colliders on it and below it move as one under forces and contacts.
/// </summary>
/// <remarks>
/// To move a body by hand (a teleport), set its object's <see cref="Transform.Position"/> and
/// <see cref="Transform.Rotation"/>: the physics takes the new pose at the start of its next step and
/// keeps the velocities, so set <see cref="Velocity"/> and <see cref="AngularVelocity"/> too when the body
/// should arrive at rest. After each step the object takes the body's pose. <see cref="IsKinematic"/>
/// freezes the body where it is; a kinematic body follows its object and pushes others.
/// </remarks>
public sealed partial class Body : Component
{
    private float mass = 1f;
    private Vector3 velocity;
    private Vector3 angularVelocity;
    private Vector3 centerOfMass;
    private bool isKinematic;
    private bool useGravity = true;
    private float linearDamping = 0.01f;
    private float angularDamping = 0.05f;

    /// <summary>Kilograms.</summary>
    public float Mass
    {
        get => mass;
        set
        {
            if (!(value > 0f)) throw new ArgumentOutOfRangeException(nameof(value), value, "A body needs a positive mass.");
            mass = value;
            if (Rigid is not null) ApplyMassProperties();
        }
    }

    /// <summary>Velocity of the centre of mass, metres per second. A kinematic body has none.</summary>
    public Vector3 Velocity
    {
        get => Rigid is null ? velocity : RigidVelocity;
        set
        {
            if (isKinematic) return;
            if (Rigid is null) velocity = value;
            else RigidVelocity = value;
        }
    }

    /// <summary>Radians per second about the world axes.</summary>
    public Vector3 AngularVelocity
    {
        get => Rigid is null ? angularVelocity : RigidAngularVelocity;
        set
        {
            if (isKinematic) return;
            if (Rigid is null) angularVelocity = value;
            else RigidAngularVelocity = value;
        }
    }

    /// <summary>Centre of mass in the body's own frame. The colliders and the inertia are placed around it.</summary>
    public Vector3 CenterOfMass
    {
        get => centerOfMass;
        set
        {
            if (centerOfMass == value) return;
            centerOfMass = value;
            World?.Queue(this);
        }
    }

    /// <summary>
    /// A kinematic body is moved by hand and pushes others, but forces and contacts do not move it.
    /// Switching it on stops the body dead; switching it off hands it back to gravity from rest.
    /// </summary>
    public bool IsKinematic
    {
        get => isKinematic;
        set
        {
            if (isKinematic == value) return;
            isKinematic = value;
            velocity = Vector3.Zero;
            angularVelocity = Vector3.Zero;
            if (Rigid is not null) ApplyMotionType();
        }
    }

    /// <summary>Falls under the world's gravity.</summary>
    public bool UseGravity
    {
        get => useGravity;
        set
        {
            useGravity = value;
            if (Rigid is not null) Rigid.AffectedByGravity = value;
        }
    }

    /// <summary>Share of the velocity lost per second (air drag), 0 and up.</summary>
    public float LinearDamping
    {
        get => linearDamping;
        set => linearDamping = Math.Max(0f, value);
    }

    /// <summary>Share of the spin lost per second, 0 and up.</summary>
    public float AngularDamping
    {
        get => angularDamping;
        set => angularDamping = Math.Max(0f, value);
    }

    public Vector3 WorldCenterOfMass => Transform.TransformPoint(CenterOfMass);

    /// <summary>The wheels hung on this body that take part in the physics, in the order they joined.</summary>
    public IReadOnlyList<Wheel> Wheels => wheels;

    /// <summary>
    /// Pushes the body through its centre of mass. Force and Acceleration act over the next physics
    /// step; Impulse and VelocityChange change the velocity at once. A kinematic body ignores forces.
    /// </summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (isKinematic) return;
        switch (mode)
        {
            case ForceMode.Force: pendingForce += force; break;
            case ForceMode.Acceleration: pendingForce += force * mass; break;
            case ForceMode.Impulse: Velocity += force / mass; break;
            case ForceMode.VelocityChange: Velocity += force; break;
        }
    }

    /// <summary>
    /// Pushes the body at a world point, turning it as well. In Acceleration mode the body's mass does not
    /// scale the push: <paramref name="force"/> is the acceleration of the centre of mass.
    /// </summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        if (isKinematic) return;
        AddForce(force, mode);
        var arm = position - CurrentCenterOfMass;
        switch (mode)
        {
            case ForceMode.Force: pendingTorque += Vector3.Cross(arm, force); break;
            case ForceMode.Acceleration: pendingTorque += Vector3.Cross(arm, force * mass); break;
            case ForceMode.Impulse: AddAngularImpulse(Vector3.Cross(arm, force)); break;
            case ForceMode.VelocityChange: AddAngularImpulse(Vector3.Cross(arm, force * mass)); break;
        }
    }

    /// <summary>
    /// Turns the body about the world axes: newton-metres (Force), an angular impulse (Impulse), an
    /// angular acceleration that ignores the inertia (Acceleration) or a change of spin (VelocityChange).
    /// </summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (isKinematic) return;
        switch (mode)
        {
            case ForceMode.Force: pendingTorque += torque; break;
            case ForceMode.Acceleration: pendingAngularAcceleration += torque; break;
            case ForceMode.Impulse: AddAngularImpulse(torque); break;
            case ForceMode.VelocityChange: AngularVelocity += torque; break;
        }
    }

    /// <summary>Velocity of the body at a world point, spin included.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint) => Velocity + Vector3.Cross(AngularVelocity, worldPoint - CurrentCenterOfMass);

    protected internal override void OnEnable()
    {
        World = Engine.Physics;
        World.QueueTree(this);
    }

    protected internal override void OnDisable() => World?.QueueTree(this);

    protected internal override void OnDestroy() => World?.QueueTree(this);
}
