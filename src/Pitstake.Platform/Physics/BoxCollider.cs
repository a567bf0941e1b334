/*
 * Builds one Jitter box from a size and centre, placed in the frame of the body that carries it.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Pitstake.Platform.Physics;

public sealed class BoxCollider : Collider
{
    /// <summary>Full size along each local axis, in metres (scaled by the object's scale).</summary>
    public Vector3 Size { get; set; } = Vector3.One;
    public Vector3 Center { get; set; }

    internal override void CreateShapes(in ShapeFrame frame, List<RigidBodyShape> shapes)
    {
        // Edges stay positive under mirroring and at least 1 mm: size (2, 0, 1) at scale (-1, 1,
        // 1) gives (2, 0.001, 1).
        var size = Vector3.Max(Vector3.Abs(Size * frame.Scale), new Vector3(1e-3f));
        RigidBodyShape box = new BoxShape(size.ToJitter());
        // A BoxShape is centred on its origin, so any offset or turn needs the wrapper.
        if (!frame.IsIdentityPlacement(Center))
            box = new TransformedShape(box, frame.Place(Center).ToJitter(), frame.Rotation.ToJitterRotation());
        shapes.Add(box);
    }
}
