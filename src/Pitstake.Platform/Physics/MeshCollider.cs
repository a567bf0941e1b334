using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Pitstake.Platform.Rendering;

namespace Pitstake.Platform.Physics;

/// <summary>
/// A static triangle mesh: ground, track, scenery. Triangles collide on their front face only, the side
/// that cross(b − a, c − a) points to; ray casts pass through a triangle from behind.
/// </summary>
public sealed class MeshCollider : Collider
{
    public Mesh? Mesh { get; set; }

    internal override bool HasVolume => false;

    internal override void CreateShapes(in ShapeFrame frame, List<RigidBodyShape> shapes)
    {
        var mesh = Mesh;
        if (mesh is null || mesh.Vertices.Length == 0) return;
        var vertices = new JVector[mesh.Vertices.Length];
        for (int i = 0; i < vertices.Length; i++) vertices[i] = frame.Place(mesh.Vertices[i]).ToJitter();
        int count = 0;
        foreach (var sub in mesh.SubMeshes) count += sub.Length / 3 * 3;
        if (count == 0) return;
        var indices = new int[count];
        int at = 0;
        foreach (var sub in mesh.SubMeshes)
        {
            int usable = sub.Length / 3 * 3;
            Array.Copy(sub, 0, indices, at, usable);
            at += usable;
        }
        var triangles = new TriangleMesh(vertices, indices, ignoreDegenerated: true);
        for (int i = 0; i < triangles.Indices.Length; i++) shapes.Add(new TriangleShape(triangles, i));
    }
}
