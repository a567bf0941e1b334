/*
 * Holds an inertia tensor as nine floats, filled from Jitter's symmetric matrix by ToMat3, so
 * ApplyImpulse can turn an angular impulse into added spin.
 */
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Pitstake.Platform.Physics;

/// <summary>A 3×3 matrix for inertia tensors: M * v with column vectors, elements named row first.</summary>
internal readonly struct Mat3
{
    public readonly float M11, M12, M13, M21, M22, M23, M31, M32, M33;

    public Mat3(float m11, float m12, float m13, float m21, float m22, float m23, float m31, float m32, float m33)
    {
        M11 = m11; M12 = m12; M13 = m13;
        M21 = m21; M22 = m22; M23 = m23;
        M31 = m31; M32 = m32; M33 = m33;
    }

    public static Mat3 Zero => default;

    /// <summary>
    /// Each component is one row dotted with v; swapping rows and columns would go unnoticed with a
    /// symmetric tensor.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public Vector3 Transform(Vector3 v) => new(
        M11 * v.X + M12 * v.Y + M13 * v.Z,
        M21 * v.X + M22 * v.Y + M23 * v.Z,
        M31 * v.X + M32 * v.Y + M33 * v.Z);
}
