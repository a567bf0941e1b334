/*
 * Collects vertices, normals and triangle indices in shared lists and turns them into a Mesh. The
 * shape methods compute corners in their own space and pass them through AddVertex, which applies
 * Placement, then append indices to the current sub-mesh. Placement and the chosen sub-mesh
 * therefore affect only what is added after they are set, and must be set before the shape. Shape
 * methods return the builder so that calls chain, and the static Create methods run the whole path
 * for one shape at the origin.
 */
using System.Numerics;

namespace Pitstake.Platform.Rendering;

/// <summary>
/// Builds meshes from simple shapes. Every triangle a-b-c is wound so that cross(b − a, c − a)
/// points out of the shape; the renderer culls by that rule.
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> vertices = new();
    private readonly List<Vector3> normals = new();
    /// <summary>
    /// Starts with one list, so shapes land in slot 0 without a SubMesh call.
    /// </summary>
    private readonly List<List<int>> subMeshes = new() { new List<int>() };
    private int current;

    /// <summary>Shapes added from now on go to this sub-mesh (material slot).</summary>
    public MeshBuilder SubMesh(int index)
    {
        while (subMeshes.Count <= index) subMeshes.Add(new List<int>());
        current = index;
        return this;
    }

    /// <summary>
    /// Read as each vertex is added, so changing it leaves earlier shapes where they are.
    /// </summary>
    public Matrix4x4 Placement { get; set; } = Matrix4x4.Identity;

    /// <summary>
    /// Copies the lists to arrays, so shapes added later do not alter a mesh already built. Empty
    /// sub-meshes are kept, which holds the slot numbers steady.
    /// </summary>
    public Mesh Build(string name) => new(name, vertices.ToArray(), normals.ToArray(), subMeshes.Select(s => s.ToArray()).ToArray());

    /// <summary>A quad a-b-c-d (in order round its edge) facing along <paramref name="normal"/>.</summary>
    public MeshBuilder Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 normal)
    {
        int i = AddVertex(a, normal);
        AddVertex(b, normal);
        AddVertex(c, normal);
        AddVertex(d, normal);
        // The four corners were added in a row, so they are i to i + 3, and the two triangles
        // share the diagonal a-c. The normal only shades: which side is visible comes from the
        // corner order, so the two must agree.
        Triangle(i, i + 1, i + 2, normal);
        Triangle(i, i + 2, i + 3, normal);
        return this;
    }

    public MeshBuilder Triangle(Vector3 a, Vector3 b, Vector3 c)
    {
        var n = Vector3.Cross(b - a, c - a);
        // A triangle without area has a zero cross product, and normalising that would give NaN;
        // it gets the up normal instead.
        n = n.LengthSquared() > 0 ? Vector3.Normalize(n) : new Vector3(0f, 1f, 0f);
        int i = AddVertex(a, n);
        AddVertex(b, n);
        AddVertex(c, n);
        subMeshes[current].AddRange([i, i + 1, i + 2]);
        return this;
    }

    /// <summary>
    /// A triangle with a normal of its own at each corner, for surfaces shaded as curved: the light is
    /// blended across it. Wound by the rule above, whatever the normals say.
    /// </summary>
    public MeshBuilder Triangle(Vector3 a, Vector3 na, Vector3 b, Vector3 nb, Vector3 c, Vector3 nc)
    {
        int i = AddVertex(a, na);
        AddVertex(b, nb);
        AddVertex(c, nc);
        subMeshes[current].AddRange([i, i + 1, i + 2]);
        return this;
    }

    public MeshBuilder Box(Vector3 center, Vector3 size)
    {
        var h = size / 2f;
        // Takes signs, not distances: with size (2, 4, 6), P(1, -1, 1) is center + (1, -2, 3).
        // Each face gets its own four vertices, which keeps the edges hard.
        Vector3 P(float x, float y, float z) => center + new Vector3(x * h.X, y * h.Y, z * h.Z);
        Quad(P(1, -1, -1), P(1, 1, -1), P(1, 1, 1), P(1, -1, 1), Vector3.UnitX);
        Quad(P(-1, -1, 1), P(-1, 1, 1), P(-1, 1, -1), P(-1, -1, -1), -Vector3.UnitX);
        Quad(P(-1, 1, -1), P(-1, 1, 1), P(1, 1, 1), P(1, 1, -1), new Vector3(0f, 1f, 0f));
        Quad(P(-1, -1, 1), P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1), -new Vector3(0f, 1f, 0f));
        Quad(P(-1, -1, 1), P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1), Vector3.UnitZ);
        Quad(P(1, -1, -1), P(-1, -1, -1), P(-1, 1, -1), P(1, 1, -1), -Vector3.UnitZ);
        return this;
    }

    /// <summary>A cylinder along the x axis (a wheel), centred on <paramref name="center"/>.</summary>
    public MeshBuilder CylinderX(Vector3 center, float radius, float width, int segments = 16)
    {
        float hw = width / 2f;
        for (int s = 0; s < segments; s++)
        {
            float a0 = MathF.Tau * s / segments, a1 = MathF.Tau * (s + 1) / segments;
            var d0 = new Vector3(0, MathF.Cos(a0), MathF.Sin(a0));
            var d1 = new Vector3(0, MathF.Cos(a1), MathF.Sin(a1));
            var l0 = center + new Vector3(-hw, 0, 0) + d0 * radius;
            var l1 = center + new Vector3(-hw, 0, 0) + d1 * radius;
            var r0 = center + new Vector3(hw, 0, 0) + d0 * radius;
            var r1 = center + new Vector3(hw, 0, 0) + d1 * radius;
            // One normal halfway between the two edges shades the whole strip flat.
            var mid = Vector3.Normalize(d0 + d1);
            Quad(l0, l1, r1, r0, mid);
            Triangle(center + new Vector3(hw, 0, 0), r0, r1);
            // The left cap faces −x, so its rim points go in the opposite order to the right
            // cap's.
            Triangle(center - new Vector3(hw, 0, 0), l1, l0);
        }
        return this;
    }

    /// <summary>A cylinder standing along y: posts, trunks, cones when the top radius is 0.</summary>
    public MeshBuilder CylinderY(Vector3 baseCenter, float bottomRadius, float topRadius, float height, int segments = 12)
    {
        var top = baseCenter + new Vector3(0, height, 0);
        for (int s = 0; s < segments; s++)
        {
            float a0 = MathF.Tau * s / segments, a1 = MathF.Tau * (s + 1) / segments;
            var d0 = new Vector3(MathF.Sin(a0), 0, MathF.Cos(a0));
            var d1 = new Vector3(MathF.Sin(a1), 0, MathF.Cos(a1));
            var b0 = baseCenter + d0 * bottomRadius;
            var b1 = baseCenter + d1 * bottomRadius;
            var t0 = top + d0 * topRadius;
            var t1 = top + d1 * topRadius;
            // Tilts the side normal up as the shape narrows: radii 1 and 0.5 over height 2 give
            // 0.25. A widening shape gives a negative slope; the floor on height prevents division
            // by zero.
            float slope = (bottomRadius - topRadius) / MathF.Max(height, 1e-4f);
            var n = Vector3.Normalize(Vector3.Normalize(d0 + d1) + new Vector3(0, slope, 0));
            // At top radius 0 both top points coincide, so one triangle replaces the quad, works
            // out its own normal, and no top cap is needed.
            if (topRadius > 0f) Quad(b0, b1, t1, t0, n);
            else Triangle(b0, b1, top);
            if (topRadius > 0f) Triangle(top, t0, t1);
            Triangle(baseCenter, b1, b0);
        }
        return this;
    }

    public MeshBuilder Sphere(Vector3 center, float radius, int rings = 8, int segments = 12)
    {
        for (int r = 0; r < rings; r++)
        {
            // Latitudes run from −90° to 90°: with 8 rings each band spans 22.5°, the first from
            // −90° to −67.5°.
            float p0 = MathF.PI * r / rings - MathF.PI / 2, p1 = MathF.PI * (r + 1) / rings - MathF.PI / 2;
            for (int s = 0; s < segments; s++)
            {
                float a0 = MathF.Tau * s / segments, a1 = MathF.Tau * (s + 1) / segments;
                Vector3 D(float p, float a) => new(MathF.Cos(p) * MathF.Sin(a), MathF.Sin(p), MathF.Cos(p) * MathF.Cos(a));
                var v00 = D(p0, a0); var v01 = D(p0, a1); var v10 = D(p1, a0); var v11 = D(p1, a1);
                // On a sphere the unit direction from the centre is also the normal, so
                // neighbouring patches shade smoothly though they share no vertices.
                int i = AddVertex(center + v00 * radius, v00);
                AddVertex(center + v01 * radius, v01);
                AddVertex(center + v11 * radius, v11);
                AddVertex(center + v10 * radius, v10);
                subMeshes[current].AddRange([i, i + 1, i + 2, i, i + 2, i + 3]);
            }
        }
        return this;
    }

    /// <summary>A flat grid facing up, <paramref name="cells"/> by <paramref name="cells"/>.</summary>
    public MeshBuilder Plane(Vector3 center, float sizeX, float sizeZ, int cells = 1)
    {
        for (int i = 0; i < cells; i++)
            for (int j = 0; j < cells; j++)
            {
                // Both edges come from the cell index, not a running sum, so neighbouring cells
                // meet exactly: size 10 in 4 cells about 0 gives −5, −2.5, 0, 2.5, 5.
                float x0 = center.X - sizeX / 2 + sizeX * i / cells, x1 = center.X - sizeX / 2 + sizeX * (i + 1) / cells;
                float z0 = center.Z - sizeZ / 2 + sizeZ * j / cells, z1 = center.Z - sizeZ / 2 + sizeZ * (j + 1) / cells;
                Quad(new(x0, center.Y, z0), new(x0, center.Y, z1), new(x1, center.Y, z1), new(x1, center.Y, z0), new Vector3(0f, 1f, 0f));
            }
        return this;
    }

    private int AddVertex(Vector3 p, Vector3 n)
    {
        vertices.Add(Vector3.Transform(p, Placement));
        // TransformNormal ignores translation, and normalising removes the length a scaled
        // Placement adds.
        normals.Add(Vector3.Normalize(Vector3.TransformNormal(n, Placement)));
        return vertices.Count - 1;
    }

    /// <summary>
    /// Adds indices only, for vertices already in the list; the ignored normal sets this overload
    /// apart.
    /// </summary>
    private void Triangle(int a, int b, int c, Vector3 _) => subMeshes[current].AddRange([a, b, c]);

    public static Mesh CreateBox(Vector3 size, string name = "box") => new MeshBuilder().Box(Vector3.Zero, size).Build(name);
    public static Mesh CreateWheel(float radius, float width, string name = "wheel") => new MeshBuilder().CylinderX(Vector3.Zero, radius, width).Build(name);
    public static Mesh CreateSphere(float radius, string name = "sphere") => new MeshBuilder().Sphere(Vector3.Zero, radius).Build(name);
    public static Mesh CreatePlane(float sizeX, float sizeZ, int cells = 1, string name = "plane") => new MeshBuilder().Plane(Vector3.Zero, sizeX, sizeZ, cells).Build(name);
}
