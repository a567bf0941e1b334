using System.Numerics;
using Pitstake.Game.content;
using Pitstake.Game.content.cars;
using Pitstake.Platform.Core;
using Pitstake.Platform.Rendering;
using Xunit;
using Xunit.Abstractions;

namespace Pitstake.Tests.Content;

/// <summary>The cars' meshes: round wheels shaded smooth, bodies with rounded edges that still close up and face out.</summary>
public sealed class CarMeshTests(ITestOutputHelper output)
{
    /// <summary>What a software renderer is asked to draw per car, body and four wheels.</summary>
    public const int TriangleBudget = 1600;

    [Theory]
    [MemberData(nameof(CarTemplateTests.CarIndices), MemberType = typeof(CarTemplateTests))]
    public void Wheel_treads_are_shaded_smooth_with_normals_pointing_straight_out_from_the_axle(int index)
    {
        using var engine = NewEngine();
        var car = engine.Instantiate(CarTemplates.All[index], Vector3.Zero, Quaternion.Identity);
        var mesh = car.Transform.Find("wheel FL")!.GetChild(0).GameObject.GetComponent<MeshRenderer>()!.Mesh!;
        foreach (int slot in new[] { CarSlots.Tyre, CarSlots.Rim })
        {
            var sub = mesh.SubMeshes[slot];
            var tread = new HashSet<Vector3>();
            // The round's rim, where tread meets cap; the rim's spoke lies inside it.
            float rim = sub.Max(i => Radius(mesh.Vertices[i]));
            foreach (int i in sub)
            {
                var p = mesh.Vertices[i];
                var n = mesh.Normals[i];
                Assert.Equal(1f, n.Length(), 3);
                if (MathF.Abs(Radius(p) - rim) > 1e-4f) continue;
                if (MathF.Abs(n.X) > 0.999f)
                {
                    // A flat cap, facing away from the wheel's middle.
                    Assert.True(n.X * p.X > 0f, $"cap normal {n} at {p}");
                    continue;
                }
                var radial = Vector3.Normalize(new Vector3(0f, p.Y, p.Z));
                Assert.True(Vector3.Distance(radial, n) < 1e-3f, $"slot {slot}: normal {n} at {p}, radial {radial}");
                tread.Add(n);
            }
            // Each corner round the tread its own normal: smooth, not one per flat facet.
            Assert.True(tread.Count >= 12, $"slot {slot}: {tread.Count} tread normals");
        }
        AssertFacesFollowNormals(mesh);
    }

    [Theory]
    [MemberData(nameof(CarTemplateTests.CarIndices), MemberType = typeof(CarTemplateTests))]
    public void Every_triangle_of_a_car_faces_the_way_its_normals_say_and_the_car_keeps_to_its_budget(int index)
    {
        using var engine = NewEngine();
        var car = engine.Instantiate(CarTemplates.All[index], Vector3.Zero, Quaternion.Identity);
        var renderers = car.GetComponentsInChildren<MeshRenderer>();
        foreach (var r in renderers) AssertFacesFollowNormals(r.Mesh!);
        int triangles = renderers.Sum(r => r.Mesh!.TriangleCount);
        output.WriteLine($"{CarTemplates.Info[index].DisplayName}: {renderers.Count} meshes, {triangles} triangles");
        Assert.InRange(triangles, 1, TriangleBudget);
    }

    public static TheoryData<string, float, float> Solids() => new()
    {
        { "box", 0.6f, 0.6f },
        { "wedge to an edge", 0.6f, 0f },
        { "thin plate", 0.04f, 0.04f },
    };

    [Theory]
    [MemberData(nameof(Solids))]
    public void A_bevelled_solid_is_closed_faces_out_and_stays_inside_its_corners(string name, float rearHeight, float frontHeight)
    {
        Vector3[] bottom = [new(-1f, 0f, -1f), new(1f, 0f, -1f), new(1f, 0f, 1f), new(-1f, 0f, 1f)];
        Vector3[] top = [new(-1f, rearHeight, -1f), new(1f, rearHeight, -1f), new(1f, frontHeight, 1f), new(-1f, frontHeight, 1f)];
        var mesh = new MeshBuilder().Hull(bottom, top, ShapeKit.Bevel).Build(name);
        var sharp = new MeshBuilder().Hull(bottom, top).Build(name);
        Assert.True(mesh.TriangleCount > sharp.TriangleCount, $"{name}: not bevelled");

        var centre = new Vector3(0f, rearHeight / 3f, -0.2f);
        var edges = new Dictionary<(Vector3, Vector3), int>();
        var triangles = mesh.Triangles().ToList();
        foreach (var (a, b, c) in triangles)
        {
            var normal = Vector3.Cross(b - a, c - a);
            Assert.True(Vector3.Dot(normal, (a + b + c) / 3f - centre) > 0f, $"{name}: a triangle faces in at {a}, {b}, {c}");
            foreach (var (p, q) in new[] { (a, b), (b, c), (c, a) })
            {
                var key = (Round(p), Round(q));
                edges[key] = edges.GetValueOrDefault(key) + 1;
            }
        }
        // Closed: every edge is walked once each way, by the two triangles that share it.
        foreach (var ((p, q), count) in edges)
        {
            Assert.Equal(1, count);
            Assert.True(edges.ContainsKey((q, p)), $"{name}: a hole along {p} to {q}");
        }
        var (min, max) = sharp.Bounds;
        foreach (var v in mesh.Vertices)
        {
            Assert.True(v.X >= min.X - 1e-5f && v.Y >= min.Y - 1e-5f && v.Z >= min.Z - 1e-5f, $"{v} outside");
            Assert.True(v.X <= max.X + 1e-5f && v.Y <= max.Y + 1e-5f && v.Z <= max.Z + 1e-5f, $"{v} outside");
        }
        // The corners are cut back: no point is left at the sharp corners' place.
        foreach (var corner in bottom.Concat(top))
            Assert.DoesNotContain(mesh.Vertices, v => Vector3.Distance(v, corner) < 1e-4f);
    }

    /// <summary>Every triangle is wound to face where its corners' normals lean, so culling keeps the side that is lit.</summary>
    private static void AssertFacesFollowNormals(Mesh mesh)
    {
        foreach (var sub in mesh.SubMeshes)
            for (int i = 0; i + 2 < sub.Length; i += 3)
            {
                Vector3 a = mesh.Vertices[sub[i]], b = mesh.Vertices[sub[i + 1]], c = mesh.Vertices[sub[i + 2]];
                var lean = mesh.Normals[sub[i]] + mesh.Normals[sub[i + 1]] + mesh.Normals[sub[i + 2]];
                var face = Vector3.Cross(b - a, c - a);
                // A sliver where a shape collapses an edge shows nothing, whichever way it is wound.
                if (face.Length() < 1e-7f) continue;
                Assert.True(Vector3.Dot(face, lean) >= 0f, $"{mesh.Name}: triangle at {a}, {b}, {c} faces against its normals");
            }
    }

    private static float Radius(Vector3 p) => MathF.Sqrt(p.Y * p.Y + p.Z * p.Z);

    private static Vector3 Round(Vector3 v) => new(MathF.Round(v.X, 4), MathF.Round(v.Y, 4), MathF.Round(v.Z, 4));

    private static Engine NewEngine()
    {
        var engine = new Engine(new EngineOptions { LogToConsole = false });
        GameContent.Install(engine);
        engine.Scenes.Register("meshes", _ => { });
        engine.Scenes.LoadNow("meshes");
        return engine;
    }
}
