using System.Numerics;

namespace Pitstake.Platform.Physics;

public sealed class BoxCollider : Collider
{
    /// <summary>Full size along each local axis, in metres (scaled by the object's scale).</summary>
    public Vector3 Size { get; set; } = Vector3.One;
    public Vector3 Center { get; set; }
}
