/*
 * Adds one Jitter sphere to the body's shape list, sized and placed through the collider's frame.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Pitstake.Platform.Physics;

public sealed class SphereCollider : Collider
{
    /// <summary>Metres, scaled by the largest of the object's scale factors.</summary>
    public float Radius { get; set; } = 0.5f;
    public Vector3 Center { get; set; }

    internal override void CreateShapes(in ShapeFrame frame, List<RigidBodyShape> shapes)
    {
        var s = Vector3.Abs(frame.Scale);
        // Radius 0.5 at scale (1, -3, 2) gives 1.5; a zero radius becomes 0.001.
        float radius = MathF.Max(MathF.Abs(Radius) * MathF.Max(s.X, MathF.Max(s.Y, s.Z)), 1e-3f);
        RigidBodyShape sphere = new SphereShape(radius);
        var centre = frame.Place(Center);
        // Only an offset needs the wrapper; the frame's rotation cannot change a sphere's shape.
        if (centre != Vector3.Zero) sphere = new TransformedShape(sphere, centre.ToJitter());
        shapes.Add(sphere);
    }
}
