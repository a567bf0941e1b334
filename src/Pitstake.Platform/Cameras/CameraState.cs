/*
 * Holds a camera pose as an immutable value, which virtual cameras produce as their shot and the
 * brain mixes during a blend.
 */
using System.Numerics;

namespace Pitstake.Platform.Cameras;

/// <summary>Where a camera is, where it looks, and how wide.</summary>
public readonly record struct CameraState(Vector3 Position, Quaternion Rotation, float FieldOfView)
{
    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    /// <summary>
    /// t is not clamped here, so callers keep it within 0..1.
    /// </summary>
    public static CameraState Lerp(in CameraState from, in CameraState to, float t) => new(
        Vector3.Lerp(from.Position, to.Position, t),
        Quaternion.Normalize(Quaternion.Slerp(from.Rotation, to.Rotation, t)),
        from.FieldOfView + (to.FieldOfView - from.FieldOfView) * t);
}
