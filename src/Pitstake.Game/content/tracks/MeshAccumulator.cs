using System.Numerics;
using Pitstake.Platform.Rendering;

namespace Pitstake.Game.content.tracks;

/// <summary>
/// Gathers flat-shaded quads and triangles into sub-meshes, each wound to face the way it is asked to:
/// the renderer culls and the mesh colliders collide by that winding, so getting it right once here keeps
/// every road, wall and rock solid from the side that matters.
/// </summary>
internal sealed class MeshAccumulator
{
    private readonly List<Vector3> vertices = new();
    private readonly List<Vector3> normals = new();
    private readonly List<List<int>> subMeshes = new();

    public int TriangleCount { get; private set; }

    public bool IsEmpty => TriangleCount == 0;

    /// <summary>Corners added so far; with <see cref="CornerAt"/>, what a piece added between two counts.</summary>
    public int CornerCount => vertices.Count;

    public Vector3 CornerAt(int index) => vertices[index];

    /// <summary>
    /// Small cones and blobs get about half their sides, for copies seen only from far off; big ones (over
    /// <see cref="CoarseUpTo"/> across) keep theirs, as their outline still shows.
    /// </summary>
    public bool Coarse { get; init; }

    private const float CoarseUpTo = 10f;

    /// <summary>A triangle whose front faces as near to <paramref name="facing"/> as its plane allows.</summary>
    public void Triangle(int subMesh, Vector3 a, Vector3 b, Vector3 c, Vector3 facing)
    {
        var n = Vector3.Cross(b - a, c - a);
        if (n.LengthSquared() < 1e-12f) return;
        if (Vector3.Dot(n, facing) < 0f)
        {
            (b, c) = (c, b);
            n = -n;
        }
        n = Vector3.Normalize(n);
        var list = Sub(subMesh);
        int i = vertices.Count;
        vertices.Add(a);
        vertices.Add(b);
        vertices.Add(c);
        normals.Add(n);
        normals.Add(n);
        normals.Add(n);
        list.Add(i);
        list.Add(i + 1);
        list.Add(i + 2);
        TriangleCount++;
    }

    /// <summary>A quad a-b-c-d (in order round its edge), split a-b-c and a-c-d, facing <paramref name="facing"/>.</summary>
    public void Quad(int subMesh, Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 facing)
    {
        Triangle(subMesh, a, b, c, facing);
        Triangle(subMesh, a, c, d, facing);
    }

    /// <summary>A box turned by <paramref name="rotation"/> about its centre, every face facing out.</summary>
    public void Box(int subMesh, Vector3 centre, Vector3 size, Quaternion rotation)
    {
        var h = size / 2f;
        Vector3 P(float x, float y, float z) => centre + Vector3.Transform(new Vector3(x * h.X, y * h.Y, z * h.Z), rotation);
        Vector3 N(Vector3 v) => Vector3.Transform(v, rotation);
        Quad(subMesh, P(1, -1, -1), P(1, 1, -1), P(1, 1, 1), P(1, -1, 1), N(Vector3.UnitX));
        Quad(subMesh, P(-1, -1, -1), P(-1, 1, -1), P(-1, 1, 1), P(-1, -1, 1), N(-Vector3.UnitX));
        Quad(subMesh, P(-1, 1, -1), P(1, 1, -1), P(1, 1, 1), P(-1, 1, 1), N(new Vector3(0f, 1f, 0f)));
        Quad(subMesh, P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1), P(-1, -1, 1), N(new Vector3(0f, -1f, 0f)));
        Quad(subMesh, P(-1, -1, 1), P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1), N(Vector3.UnitZ));
        Quad(subMesh, P(-1, -1, -1), P(1, -1, -1), P(1, 1, -1), P(-1, 1, -1), N(-Vector3.UnitZ));
    }

    /// <summary>
    /// A cone or a truncated cone standing on <paramref name="baseCentre"/>; its ends are closed unless
    /// <paramref name="open"/>, for trunks and treetops whose ends nobody sees.
    /// </summary>
    public void Cone(int subMesh, Vector3 baseCentre, float bottomRadius, float topRadius, float height, int segments, bool open = false)
    {
        if (Coarse && 2f * MathF.Max(bottomRadius, topRadius) <= CoarseUpTo) segments = Math.Max(3, (segments + 1) / 2);
        var top = baseCentre + new Vector3(0f, height, 0f);
        for (int s = 0; s < segments; s++)
        {
            float a0 = MathF.Tau * s / segments, a1 = MathF.Tau * (s + 1) / segments;
            var d0 = new Vector3(MathF.Sin(a0), 0f, MathF.Cos(a0));
            var d1 = new Vector3(MathF.Sin(a1), 0f, MathF.Cos(a1));
            var outward = Vector3.Normalize(d0 + d1);
            var b0 = baseCentre + d0 * bottomRadius;
            var b1 = baseCentre + d1 * bottomRadius;
            if (topRadius > 0f)
            {
                Quad(subMesh, b0, b1, top + d1 * topRadius, top + d0 * topRadius, outward);
                if (!open) Triangle(subMesh, top, top + d0 * topRadius, top + d1 * topRadius, new Vector3(0f, 1f, 0f));
            }
            else Triangle(subMesh, b0, b1, top, outward + new Vector3(0f, bottomRadius / height, 0f));
            if (!open) Triangle(subMesh, baseCentre, b0, b1, new Vector3(0f, -1f, 0f));
        }
    }

    /// <summary>A rough ball, squashed by <paramref name="scale"/>: rocks and treetops.</summary>
    public void Blob(int subMesh, Vector3 centre, Vector3 scale, int rings = 4, int segments = 7)
    {
        if (Coarse && 2f * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z)) <= CoarseUpTo)
        {
            rings = Math.Max(2, rings / 2);
            segments = Math.Max(4, (segments + 1) / 2);
        }
        Vector3 D(float p, float a) => new(MathF.Cos(p) * MathF.Sin(a), MathF.Sin(p), MathF.Cos(p) * MathF.Cos(a));
        for (int r = 0; r < rings; r++)
        {
            float p0 = MathF.PI * r / rings - MathF.PI / 2f, p1 = MathF.PI * (r + 1) / rings - MathF.PI / 2f;
            for (int s = 0; s < segments; s++)
            {
                float a0 = MathF.Tau * s / segments, a1 = MathF.Tau * (s + 1) / segments;
                Vector3 P(float p, float a) => centre + D(p, a) * scale;
                var outward = D((p0 + p1) / 2f, (a0 + a1) / 2f);
                Quad(subMesh, P(p0, a0), P(p0, a1), P(p1, a1), P(p1, a0), outward);
            }
        }
    }

    public Mesh Build(string name) => new(name, vertices.ToArray(), normals.ToArray(), subMeshes.Select(s => s.ToArray()).ToArray());

    private List<int> Sub(int index)
    {
        while (subMeshes.Count <= index) subMeshes.Add(new List<int>());
        return subMeshes[index];
    }
}
