/*
 * Cuts meshes with MeshSplitter and checks that the parts still describe the same geometry. The
 * two TrianglesOf overloads turn a source mesh and a set of parts into the same flat list of slot
 * and corner positions, so the tests can compare them directly although the vertex numbering
 * differs. That comparison is ordered: triangles must come out in their source order, slot after
 * slot. Normals are not in those lists and have a test of their own.
 */
using System.Numerics;
using Pitstake.Desktop.Rendering;
using Pitstake.Platform.Rendering;
using Xunit;

namespace Pitstake.Tests.Desktop;

public class MeshSplitterTests
{
    /// <summary>
    /// The slot is the index of the sub-mesh, and every three indices make one triangle. Corners
    /// are kept in index order, so a flipped winding shows up as a difference.
    /// </summary>
    private static List<(int Slot, Vector3 A, Vector3 B, Vector3 C)> TrianglesOf(Mesh mesh)
    {
        var list = new List<(int, Vector3, Vector3, Vector3)>();
        for (int s = 0; s < mesh.SubMeshes.Length; s++)
            for (int i = 0; i < mesh.SubMeshes[s].Length; i += 3)
                list.Add((s, mesh.Vertices[mesh.SubMeshes[s][i]], mesh.Vertices[mesh.SubMeshes[s][i + 1]], mesh.Vertices[mesh.SubMeshes[s][i + 2]]));
        return list;
    }

    private static List<(int Slot, Vector3 A, Vector3 B, Vector3 C)> TrianglesOf(IEnumerable<MeshPart> parts)
    {
        var list = new List<(int, Vector3, Vector3, Vector3)>();
        foreach (var p in parts)
        {
            // Part positions are packed floats, three to a vertex: vertex 2 lies at elements 6, 7
            // and 8. Indices count within the part, not within the source mesh.
            Vector3 V(int i) => new(p.Positions[i * 3], p.Positions[i * 3 + 1], p.Positions[i * 3 + 2]);
            for (int i = 0; i < p.Indices.Length; i += 3)
                list.Add((p.Slot, V(p.Indices[i]), V(p.Indices[i + 1]), V(p.Indices[i + 2])));
        }
        return list;
    }

    [Fact]
    public void A_large_sub_mesh_is_cut_into_parts_that_keep_every_triangle_its_winding_and_its_slot()
    {
        // 40 x 40 cells = 1,681 distinct corners in slot 1, a box in slot 0; at most 250 vertices a part.
        var mesh = new MeshBuilder().SubMesh(0).Box(Vector3.Zero, Vector3.One).SubMesh(1).Plane(Vector3.Zero, 10, 10, 40).Build("big");

        var parts = MeshSplitter.Split(mesh, maxVertices: 250);

        // 1,681 / 250 is about 6.7, so slot 1 alone needs seven parts even if no vertex is
        // repeated where the cuts fall.
        Assert.True(parts.Count >= 7, $"{parts.Count} parts");
        Assert.All(parts, p => Assert.InRange(p.VertexCount, 3, 250));
        Assert.Equal(TrianglesOf(mesh), TrianglesOf(parts));
    }

    [Fact]
    public void Normals_travel_with_their_vertices()
    {
        var mesh = MeshBuilder.CreateBox(new Vector3(2, 2, 2));

        var part = Assert.Single(MeshSplitter.Split(mesh));

        for (int i = 0; i < part.VertexCount; i++)
        {
            var p = new Vector3(part.Positions[i * 3], part.Positions[i * 3 + 1], part.Positions[i * 3 + 2]);
            var n = new Vector3(part.Normals[i * 3], part.Normals[i * 3 + 1], part.Normals[i * 3 + 2]);
            // On a cube centred on the origin every face's normal points the way its vertices lie.
            Assert.True(Vector3.Dot(p, n) > 0.99f, $"vertex {p} normal {n}");
        }
    }

    [Fact]
    public void Empty_sub_meshes_make_no_parts()
    {
        // Starting at slot 2 leaves slots 0 and 1 empty. The one part must still say 2, since
        // renumbering the slots would detach it from its sub-mesh.
        var mesh = new MeshBuilder().SubMesh(2).Box(Vector3.Zero, Vector3.One).Build("slot two only");

        var part = Assert.Single(MeshSplitter.Split(mesh));

        Assert.Equal(2, part.Slot);
    }

    [Fact]
    public void Corners_with_the_same_position_and_normal_are_sent_once_and_others_are_kept_apart()
    {
        // A flat-shaded box: 12 triangles, 36 vertices as built, 24 distinct corners (3 normals at each of 8 points).
        var flat = new List<Vector3>();
        var normals = new List<Vector3>();
        var box = MeshBuilder.CreateBox(new Vector3(2, 2, 2));
        foreach (var sub in box.SubMeshes)
            foreach (int i in sub)
            {
                flat.Add(box.Vertices[i]);
                normals.Add(box.Normals[i]);
            }
        // The box is unrolled into one sub-mesh indexed 0 to 35, so no vertex is shared on the way
        // in. Merging by position alone would leave 8 vertices; position and normal together leave
        // 6 faces x 4 corners = 24.
        var mesh = new Mesh("flat box", [.. flat], [.. normals], [Enumerable.Range(0, flat.Count).ToArray()]);

        var part = Assert.Single(MeshSplitter.Split(mesh));

        Assert.Equal(24, part.VertexCount);
        Assert.Equal(TrianglesOf(mesh), TrianglesOf([part]));
    }
}
