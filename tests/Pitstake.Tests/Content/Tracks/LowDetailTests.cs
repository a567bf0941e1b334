/*
 * Checks the cheaper meshes that a built track's renderers carry for far viewing against their
 * full meshes. Both tests build each catalog track in a test engine, pick land and road renderers
 * by name prefix, and read the triangles of the two meshes slot by slot. The first compares
 * triangle count, facing and ground area; the second collects the points that two or more full
 * meshes have in common and looks for them in the far copies.
 */
using System.Numerics;
using Pitstake.Game.content.tracks;
using Pitstake.Platform.Rendering;
using Xunit;

namespace Pitstake.Tests.Content.Tracks;

/// <summary>The far copies of the land's tiles and the road's pieces: cheaper, yet the same ground, without cracks.</summary>
public sealed class LowDetailTests
{
    /// <summary>
    /// Renderers without a far copy are dropped here, which is why callers may use LowDetailMesh
    /// without a null check.
    /// </summary>
    private static List<MeshRenderer> Renderers(BuiltTrack track, string prefix) =>
        track.Root.GetComponentsInChildren<MeshRenderer>()
            .Where(r => r.GameObject.Name.StartsWith(prefix, StringComparison.Ordinal) && r.LowDetailMesh is not null)
            .ToList();

    /// <summary>
    /// Yields corners in index order, so the winding survives for the facing check. A null slot
    /// walks the whole mesh.
    /// </summary>
    private static IEnumerable<(Vector3 A, Vector3 B, Vector3 C)> Triangles(Mesh mesh, int? slot = null)
    {
        for (int s = 0; s < mesh.SubMeshes.Length; s++)
        {
            if (slot is int only && s != only) continue;
            var sub = mesh.SubMeshes[s];
            for (int i = 0; i + 2 < sub.Length; i += 3)
                yield return (mesh.Vertices[sub[i]], mesh.Vertices[sub[i + 1]], mesh.Vertices[sub[i + 2]]);
        }
    }

    /// <summary>Points the mesh's triangles use, leaving out the paint on the road, which the far copies go without.</summary>
    private static HashSet<Vector3> UsedPoints(MeshRenderer r, Mesh mesh)
    {
        var points = new HashSet<Vector3>();
        for (int s = 0; s < mesh.SubMeshes.Length; s++)
        {
            // A slot with no material of its own fails the length test and so counts as ground.
            if (s < r.SharedMaterials.Length && r.SharedMaterials[s].Name is "lines" or "black") continue;
            foreach (var (a, b, c) in Triangles(mesh, s)) points.UnionWith([a, b, c]);
        }
        return points;
    }

    /// <summary>
    /// Half the cross product's Y is the triangle's area projected on the XZ plane, so slope adds
    /// nothing. Edges (2, 0, 0) and (0, 5, 2) give |-4| / 2 = 2 m², whatever the 5 m rise.
    /// </summary>
    private static double AreaSeenFromAbove(Mesh mesh, int? slot = null) =>
        Triangles(mesh, slot).Sum(t => Math.Abs((double)Vector3.Cross(t.B - t.A, t.C - t.A).Y) / 2.0);

    [Theory]
    [MemberData(nameof(TrackCatalogTests.EveryTrack), MemberType = typeof(TrackCatalogTests))]
    public void Far_copies_have_fewer_triangles_face_up_and_cover_the_same_ground(string name)
    {
        BuiltTrack? built = null;
        using var engine = TestEngine.WithScene(scene => built = TrackBuilder.Build(scene, TrackCatalog.Load(name)));
        foreach (var (prefix, share, slot) in new (string, double, int?)[] { ("Terrain ", 0.5, null), ("Road ", 0.6, 0) })
        {
            var renderers = Renderers(built!, prefix);
            Assert.True(renderers.Count > 0, $"{name}: {renderers.Count} '{prefix}' renderers with a far copy");
            long full = 0, far = 0;
            foreach (var r in renderers)
            {
                var (mesh, low) = (r.Mesh!, r.LowDetailMesh!);
                full += mesh.TriangleCount;
                far += low.TriangleCount;
                // A Y of exactly zero fails too, so an upright or collapsed triangle is refused
                // along with one facing down.
                foreach (var (a, b, c) in Triangles(low))
                    Assert.True(Vector3.Cross(b - a, c - a).Y > 0f, $"{name}: a triangle of {low.Name} faces down");
                // The road's own surface (slot 0) runs the same length; the land covers exactly the same square.
                double area = AreaSeenFromAbove(mesh, slot), lowArea = AreaSeenFromAbove(low, slot);
                Assert.True(Math.Abs(lowArea - area) <= area * (slot is null ? 1e-4 : 5e-3), $"{name}: {low.Name} covers {lowArea:0} m², not {area:0}");
            }
            // The share applies to the sum over the renderers, so one piece may save less if
            // others make up for it.
            Assert.True(far <= full * share, $"{name}: far copies of '{prefix}' have {far} triangles against {full}");
        }
    }

    [Theory]
    [MemberData(nameof(TrackCatalogTests.EveryTrack), MemberType = typeof(TrackCatalogTests))]
    public void Far_copies_keep_every_point_where_neighbours_meet_so_no_crack_opens(string name)
    {
        BuiltTrack? built = null;
        using var engine = TestEngine.WithScene(scene => built = TrackBuilder.Build(scene, TrackCatalog.Load(name)));
        foreach (var prefix in new[] { "Terrain ", "Road " })
        {
            var renderers = Renderers(built!, prefix);
            // Maps each point to the indices of the renderers using it. Points match only when
            // their coordinates are exactly equal; a tiny rounding difference makes two points of
            // one.
            var owners = new Dictionary<Vector3, List<int>>();
            for (int i = 0; i < renderers.Count; i++)
                foreach (var p in UsedPoints(renderers[i], renderers[i].Mesh!))
                {
                    if (!owners.TryGetValue(p, out var list)) owners[p] = list = new List<int>();
                    // UsedPoints returns a set, so a renderer enters a point's list once and the
                    // list's length is the number of pieces meeting there.
                    list.Add(i);
                }
            var lowPoints = renderers.Select(r => UsedPoints(r, r.LowDetailMesh!)).ToArray();
            int shared = 0;
            foreach (var (p, list) in owners)
            {
                if (list.Count < 2) continue;
                shared++;
                foreach (int i in list)
                    Assert.True(lowPoints[i].Contains(p), $"{name}: {renderers[i].LowDetailMesh!.Name} leaves out {p}, which it shares with a neighbour");
            }
            // Without this the test would pass with nothing checked if neighbours had no equal
            // points.
            Assert.True(shared > 10, $"{name}: only {shared} points shared between '{prefix}' neighbours");
        }
    }
}
