using System.Numerics;

namespace Pitstake.Platform.Rendering;

/// <summary>
/// Triangles with normals, split into sub-meshes that each take one material slot.
/// The renderer uploads a mesh once and again only when <see cref="Version"/> changes.
/// </summary>
public sealed class Mesh
{
    public Mesh(string name, Vector3[] vertices, Vector3[] normals, int[][] subMeshes)
    {
        if (normals.Length != vertices.Length) throw new ArgumentException("One normal per vertex.");
        foreach (var sub in subMeshes)
            foreach (var i in sub)
                if ((uint)i >= (uint)vertices.Length) throw new ArgumentException($"Index {i} outside {vertices.Length} vertices.");
        Name = name;
        Vertices = vertices;
        Normals = normals;
        SubMeshes = subMeshes;
        Bounds = ComputeBounds(vertices);
    }

    public string Name { get; }
    public Vector3[] Vertices { get; }
    public Vector3[] Normals { get; }

    /// <summary>Triangle indices per sub-mesh.</summary>
    public int[][] SubMeshes { get; }

    public int Version { get; private set; }
    public (Vector3 Min, Vector3 Max) Bounds { get; private set; }

    /// <summary>Lets the renderer keep its device copy beside the mesh.</summary>
    public object? RendererData { get; set; }

    public int TriangleCount => SubMeshes.Sum(s => s.Length) / 3;

    /// <summary>Every triangle of every sub-mesh, for colliders.</summary>
    public IEnumerable<(Vector3 A, Vector3 B, Vector3 C)> Triangles()
    {
        foreach (var sub in SubMeshes)
            for (int i = 0; i + 2 < sub.Length; i += 3)
                yield return (Vertices[sub[i]], Vertices[sub[i + 1]], Vertices[sub[i + 2]]);
    }

    public void MarkChanged()
    {
        Version++;
        Bounds = ComputeBounds(Vertices);
    }

    private static (Vector3, Vector3) ComputeBounds(Vector3[] v)
    {
        if (v.Length == 0) return (Vector3.Zero, Vector3.Zero);
        var min = v[0];
        var max = v[0];
        foreach (var p in v)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        return (min, max);
    }
}
