using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.LinearMath;

namespace Pitstake.Platform.Physics;

/// <summary>
/// The only place where our System.Numerics values meet Jitter2's. Both libraries lay vectors and
/// quaternions out as the same floats in the same order, with the same handedness and the same
/// Hamilton quaternion convention, so the conversions are plain copies.
/// </summary>
internal static class JitterConvert
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static JVector ToJitter(this Vector3 v) => new(v.X, v.Y, v.Z);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 ToNumerics(this JVector v) => new(v.X, v.Y, v.Z);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static JQuaternion ToJitter(this Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Quaternion ToNumerics(this JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    /// <summary>Jitter names matrix elements row first and multiplies column vectors (M * v).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Mat3 ToMat3(this in JSymmetricMatrix m) => new(
        m.M11, m.M12, m.M13,
        m.M12, m.M22, m.M23,
        m.M13, m.M23, m.M33);

    public static JMatrix ToJitterRotation(this Quaternion q) => JMatrix.CreateFromQuaternion(q.ToJitter());
}
