using System.Numerics;

namespace Pitstake.Platform.Physics;

/// <summary>Where a collider's object sits in the frame of the Jitter body that carries its shapes.</summary>
internal readonly record struct ShapeFrame(Vector3 Position, Quaternion Rotation, Vector3 Scale)
{
    public bool IsIdentityPlacement(Vector3 center) =>
        Position + Vector3.Transform(center * Scale, Rotation) == Vector3.Zero && Rotation == Quaternion.Identity;

    /// <summary>A point of the collider's own frame, in the body's frame.</summary>
    public Vector3 Place(Vector3 local) => Position + Vector3.Transform(local * Scale, Rotation);
}
