using System.Numerics;
using System.Runtime.CompilerServices;

namespace Pitstake.Platform.Physics;

/// <summary>
/// A body's motion as the wheels see it inside one substep: read from Jitter once, pushed by every
/// wheel's impulses, written back once.
/// </summary>
internal struct BodyState
{
    public Vector3 Position;
    public Quaternion Rotation;
    public Vector3 Velocity;
    public Vector3 AngularVelocity;
    public float InverseMass;
    public Mat3 InverseInertia;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly Vector3 VelocityAt(Vector3 point) => Velocity + Vector3.Cross(AngularVelocity, point - Position);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly Vector3 VelocityAtArm(Vector3 arm) => Velocity + Vector3.Cross(AngularVelocity, arm);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void ApplyImpulse(Vector3 impulse, Vector3 point) => ApplyImpulseAtArm(impulse, point - Position);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void ApplyImpulseAtArm(Vector3 impulse, Vector3 arm)
    {
        Velocity += impulse * InverseMass;
        AngularVelocity += InverseInertia.Transform(Vector3.Cross(arm, impulse));
    }

    /// <summary>How much the velocity along <paramref name="direction"/> at the arm changes per unit impulse along it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly float InverseMassAlong(Vector3 arm, Vector3 direction)
    {
        var turn = Vector3.Cross(arm, direction);
        return InverseMass + Vector3.Dot(turn, InverseInertia.Transform(turn));
    }
}
