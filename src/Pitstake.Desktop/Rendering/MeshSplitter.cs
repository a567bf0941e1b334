using System.Numerics;
using Pitstake.Platform.Rendering;

namespace Pitstake.Desktop.Rendering;

/// <summary>
/// Cuts a mesh into parts the GPU path can take: one per sub-mesh, and a sub-mesh that uses more
/// vertices than 16-bit indices reach is cut further, whole triangles at a time. Vertices of a part with
/// the same position and normal become one, so flat-shaded meshes, built three vertices to a triangle,
/// are shaded once per corner rather than once per triangle at each corner.
/// </summary>
public static class MeshSplitter
{
    public const int MaxVertices = ushort.MaxValue;

    [ThreadStatic] private static Dictionary<(Vector3, Vector3), int>? weldScratch;

    public static List<MeshPart> Split(Mesh mesh, int maxVertices = MaxVertices)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxVertices, 3);
        var parts = new List<MeshPart>();
        var remap = new int[mesh.Vertices.Length];
        Array.Fill(remap, -1);
        var used = new List<int>();
        var touched = new List<int>();
        // Kept between calls: meshes are uploaded all through a race as they come into view.
        var same = weldScratch ??= new Dictionary<(Vector3, Vector3), int>();
        same.Clear();
        var indices = new List<ushort>();

        for (int slot = 0; slot < mesh.SubMeshes.Length; slot++)
        {
            var sub = mesh.SubMeshes[slot];
            for (int t = 0; t + 2 < sub.Length; t += 3)
            {
                int fresh = 0;
                for (int k = 0; k < 3; k++)
                    if (remap[sub[t + k]] < 0) fresh++;
                if (used.Count + fresh > maxVertices) Flush(slot);
                for (int k = 0; k < 3; k++)
                {
                    int v = sub[t + k];
                    if (remap[v] < 0)
                    {
                        var key = (mesh.Vertices[v], mesh.Normals[v]);
                        if (!same.TryGetValue(key, out int at))
                        {
                            at = used.Count;
                            used.Add(v);
                            same[key] = at;
                        }
                        remap[v] = at;
                        touched.Add(v);
                    }
                    indices.Add((ushort)remap[v]);
                }
            }
            Flush(slot);
        }
        return parts;

        void Flush(int slot)
        {
            if (indices.Count > 0)
            {
                var positions = new float[used.Count * 3];
                var normals = new float[used.Count * 3];
                for (int i = 0; i < used.Count; i++)
                {
                    var p = mesh.Vertices[used[i]];
                    var n = mesh.Normals[used[i]];
                    positions[i * 3] = p.X; positions[i * 3 + 1] = p.Y; positions[i * 3 + 2] = p.Z;
                    normals[i * 3] = n.X; normals[i * 3 + 1] = n.Y; normals[i * 3 + 2] = n.Z;
                }
                parts.Add(new MeshPart(slot, positions, normals, indices.ToArray()));
            }
            foreach (var v in touched) remap[v] = -1;
            touched.Clear();
            same.Clear();
            used.Clear();
            indices.Clear();
        }
    }
}
