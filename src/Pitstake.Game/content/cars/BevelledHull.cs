using System.Numerics;
using Pitstake.Platform.Rendering;

namespace Pitstake.Game.content.cars;

/// <summary>
/// A six-sided solid with its edges and corners cut back and shaded smooth: every face shrinks a little in
/// its own plane, a strip joins each pair of neighbouring faces and a small patch closes each corner. The
/// strips and patches take the normals of the faces they join, so the light rolls over an edge as over a
/// rounded one, for a few more triangles than the sharp solid. Corners that meet (a wedge's thin end) are
/// merged first; a shape whose faces still do not close up is left sharp.
/// </summary>
internal static class BevelledHull
{
    private const float Weld = 1e-5f;

    /// <summary>Adds the solid, bevelled by up to <paramref name="bevel"/> metres; false if its shape does not allow one.</summary>
    public static bool TryAdd(MeshBuilder mb, Vector3[] bottom, Vector3[] top, float bevel)
    {
        var points = new Vector3[8];
        for (int i = 0; i < 4; i++)
        {
            points[i] = bottom[i];
            points[4 + i] = top[i];
        }
        var centre = Vector3.Zero;
        foreach (var p in points) centre += p;
        centre /= 8f;

        // One index per distinct place, so a collapsed edge leaves its faces meeting directly.
        var id = new int[8];
        for (int i = 0; i < 8; i++)
        {
            id[i] = i;
            for (int j = 0; j < i; j++)
                if (Vector3.DistanceSquared(points[i], points[j]) < Weld * Weld)
                {
                    id[i] = id[j];
                    break;
                }
        }

        var faces = new List<int[]>();
        var normals = new List<Vector3>();
        int[][] rings = [[0, 1, 2, 3], [4, 5, 6, 7], [0, 1, 5, 4], [1, 2, 6, 5], [2, 3, 7, 6], [3, 0, 4, 7]];
        foreach (var ring in rings)
        {
            var face = Distinct(ring.Select(i => id[i]).ToList());
            if (face.Count < 3) continue;
            var n = Newell(face, points);
            if (n.LengthSquared() < 1e-12f) continue;
            n = Vector3.Normalize(n);
            var mid = Vector3.Zero;
            foreach (var v in face) mid += points[v];
            mid /= face.Count;
            if (Vector3.Dot(n, mid - centre) < 0f)
            {
                face.Reverse();
                n = -n;
            }
            faces.Add(face.ToArray());
            normals.Add(n);
        }

        // Every edge must be shared by exactly two faces, one each way round, or the solid is not closed.
        var owner = new Dictionary<(int, int), int>();
        float shortest = float.MaxValue;
        for (int f = 0; f < faces.Count; f++)
        {
            var face = faces[f];
            for (int k = 0; k < face.Length; k++)
            {
                var edge = (face[k], face[(k + 1) % face.Length]);
                if (!owner.TryAdd(edge, f)) return false;
                shortest = MathF.Min(shortest, Vector3.Distance(points[edge.Item1], points[edge.Item2]));
            }
        }
        foreach (var (a, b) in owner.Keys)
            if (!owner.ContainsKey((b, a))) return false;
        float d = MathF.Min(bevel, 0.25f * shortest);
        if (d <= 0f) return false;

        // Each face's corners, moved in along both of its edges.
        var inset = new Dictionary<(int Face, int Vertex), Vector3>();
        for (int f = 0; f < faces.Count; f++)
        {
            var face = faces[f];
            for (int k = 0; k < face.Length; k++)
            {
                var p = points[face[k]];
                var next = points[face[(k + 1) % face.Length]];
                var prev = points[face[(k + face.Length - 1) % face.Length]];
                inset[(f, face[k])] = p + d * Vector3.Normalize(next - p) + d * Vector3.Normalize(prev - p);
            }
        }

        for (int f = 0; f < faces.Count; f++)
        {
            var face = faces[f];
            var n = normals[f];
            for (int k = 1; k + 1 < face.Length; k++)
                Triangle(mb, inset[(f, face[0])], n, inset[(f, face[k])], n, inset[(f, face[k + 1])], n);
        }

        foreach (var ((a, b), f) in owner)
        {
            int g = owner[(b, a)];
            if (f > g) continue;
            Vector3 nf = normals[f], ng = normals[g];
            Vector3 fa = inset[(f, a)], fb = inset[(f, b)], ga = inset[(g, a)], gb = inset[(g, b)];
            Triangle(mb, fa, nf, fb, nf, gb, ng);
            Triangle(mb, fa, nf, gb, ng, ga, ng);
        }

        foreach (int v in id.Distinct())
            Corner(mb, v, faces, normals, inset);
        return true;
    }

    /// <summary>The patch where a corner's faces meet, its points in order round the corner.</summary>
    private static void Corner(MeshBuilder mb, int v, List<int[]> faces, List<Vector3> normals, Dictionary<(int Face, int Vertex), Vector3> inset)
    {
        var around = new List<(Vector3 Point, Vector3 Normal)>();
        var axis = Vector3.Zero;
        for (int f = 0; f < faces.Count; f++)
            if (Array.IndexOf(faces[f], v) >= 0)
            {
                around.Add((inset[(f, v)], normals[f]));
                axis += normals[f];
            }
        if (around.Count < 3 || axis.LengthSquared() < 1e-12f) return;
        axis = Vector3.Normalize(axis);
        var middle = Vector3.Zero;
        foreach (var (p, _) in around) middle += p;
        middle /= around.Count;
        var side = Vector3.Normalize(around[0].Point - middle - axis * Vector3.Dot(around[0].Point - middle, axis));
        var other = Vector3.Cross(axis, side);
        around.Sort((x, y) => Angle(x.Point).CompareTo(Angle(y.Point)));
        for (int k = 1; k + 1 < around.Count; k++)
            Triangle(mb, around[0].Point, around[0].Normal, around[k].Point, around[k].Normal, around[k + 1].Point, around[k + 1].Normal);

        float Angle(Vector3 p) => MathF.Atan2(Vector3.Dot(p - middle, other), Vector3.Dot(p - middle, side));
    }

    /// <summary>A triangle wound to face the way its normals lean; a sliver with no area is left out.</summary>
    private static void Triangle(MeshBuilder mb, Vector3 a, Vector3 na, Vector3 b, Vector3 nb, Vector3 c, Vector3 nc)
    {
        var g = Vector3.Cross(b - a, c - a);
        if (g.LengthSquared() < 1e-14f) return;
        if (Vector3.Dot(g, na + nb + nc) < 0f) mb.Triangle(a, na, c, nc, b, nb);
        else mb.Triangle(a, na, b, nb, c, nc);
    }

    private static List<int> Distinct(List<int> ring)
    {
        var list = new List<int>();
        foreach (var v in ring)
            if (list.Count == 0 || list[^1] != v) list.Add(v);
        while (list.Count > 1 && list[0] == list[^1]) list.RemoveAt(list.Count - 1);
        return list;
    }

    // Newell's normal copes with faces that fold slightly.
    private static Vector3 Newell(List<int> face, Vector3[] points)
    {
        var n = Vector3.Zero;
        for (int i = 0; i < face.Count; i++)
        {
            var p = points[face[i]];
            var q = points[face[(i + 1) % face.Count]];
            n += new Vector3((p.Y - q.Y) * (p.Z + q.Z), (p.Z - q.Z) * (p.X + q.X), (p.X - q.X) * (p.Y + q.Y));
        }
        return n;
    }
}
