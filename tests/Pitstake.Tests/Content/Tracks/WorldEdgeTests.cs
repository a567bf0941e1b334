using System.Numerics;
using System.Runtime.InteropServices;
using Pitstake.Game.content;
using Pitstake.Game.content.cars;
using Pitstake.Game.content.tracks;
using Pitstake.Game.vehicle;
using Pitstake.Platform.Core;
using Pitstake.Platform.Input;
using Pitstake.Platform.Physics;
using Pitstake.Platform.UI;
using Xunit;

namespace Pitstake.Tests.Content.Tracks;

/// <summary>The wall round each track's land, which keeps every car on the ground.</summary>
public sealed class WorldEdgeTests
{
    private static readonly Vector3 Up = new(0f, 1f, 0f);

    private const float Frame = 0.02f;

    /// <summary>Holds the throttle down and the wheel straight.</summary>
    private sealed class FlatOut : Component
    {
        private carcontr car = null!;

        protected internal override void Start()
        {
            car = GetComponent<carcontr>()!;
            car.AI = true;
        }

        protected internal override void LateUpdate() => car.carmotor(1f, 0f);
    }

    /// <summary>
    /// Where a car starts (a fraction of the road's length and how far round from the road's heading it
    /// points): across the road to either side, and straight on past the end of the open roads.
    /// </summary>
    [Theory]
    [InlineData("testnet1", 0.5f, 90f)]
    [InlineData("testnet1", 0.5f, -90f)]
    [InlineData("testnet2", 0.3f, 90f)]
    [InlineData("testnet2", 0.6f, -90f)]
    [InlineData("slalom", 1f, 0f)]
    [InlineData("skidpad", 0.25f, 90f)]
    public void A_car_driven_flat_out_off_the_road_stops_at_the_edge_of_the_land(string name, float at, float turn)
    {
        var data = TrackCatalog.Load(name);
        using var engine = new Engine(new EngineOptions { InputBackend = new ScriptedInput(), LogToConsole = false });
        GameContent.Install(engine);
        BuiltTrack? track = null;
        engine.Scenes.Register("drive", scene =>
        {
            track = TrackBuilder.Build(scene, data);
            var ui = scene.Create("Canvas");
            ui.AddComponent<Canvas>();
            var label = new GameObject("speed");
            label.Transform.SetParent(ui.Transform);
            label.AddComponent<Text>();
        });
        engine.Scenes.LoadNow("drive");
        // Out of the way, so that only the land and its edge stand between the car and the world's end.
        foreach (var clutter in new[] { "Barriers", "Scenery", "Obstacles", "Finish gantry" }) engine.Find(clutter)?.SetActive(false);
        float s = Math.Min(at * data.Line.Length, data.Line.Length - 1f);
        var f = data.Line.Evaluate(s);
        var heading = Vector3.Normalize(new Vector3(f.Forward.X, 0f, f.Forward.Z));
        var rotation = Quaternion.CreateFromAxisAngle(Up, -turn * MathF.PI / 180f) * Quaternion.CreateFromRotationMatrix(Matrix4x4.CreateWorld(Vector3.Zero, -heading, Up));
        var car = engine.Instantiate(CarTemplates.All[0], f.Position + new Vector3(0f, 0.6f, 0f), rotation);
        car.GetComponent<carcontr>()!.speedometertext = engine.Find("speed")!.GetComponent<Text>();
        car.AddComponent<FlatOut>();
        var body = car.GetComponent<Body>()!;

        // A minute of game time: far longer than the few hundred metres to the edge take flat out.
        float farthest = 0f, highest = 0f, fastest = 0f;
        for (int step = 0; step < 60 / Frame; step++)
        {
            engine.Step(1, Frame);
            var p = car.Transform.Position;
            farthest = MathF.Max(farthest, data.Line.Nearest(new Vector2(p.X, p.Z)).Distance);
            highest = MathF.Max(highest, p.Y - track!.GroundHeight(p.X, p.Z));
            fastest = MathF.Max(fastest, body.Velocity.Length());
        }
        var at1 = car.Transform.Position;
        float above = at1.Y - track!.GroundHeight(at1.X, at1.Z);
        Assert.True(farthest > 60f, $"{name}: the car got only {farthest:0} m from the road, so never reached the edge; it stands at {at1}, started at {f.Position}, fastest {fastest:0.0} m/s");
        Assert.True(farthest < 110f, $"{name}: the car got {farthest:0} m from the road, past the edge");
        Assert.True(above > -1f && above < 2f, $"{name}: the car ended {above:0.0} m above the ground at {at1}");
        Assert.True(highest < 4f, $"{name}: the car was thrown {highest:0.0} m above the ground");
        Assert.True(fastest < 120f, $"{name}: the car reached {fastest * 3.6f:0} km/h");
    }

    /// <summary>
    /// Seen from above, every point of the road's centre line and of the driver's path is walled in: a line
    /// drawn from it in any direction meets the edge, and none meets it near the road.
    /// </summary>
    [Theory]
    [MemberData(nameof(TrackCatalogTests.EveryTrack), MemberType = typeof(TrackCatalogTests))]
    public void The_edge_walls_in_all_of_the_road_and_the_driver_s_path(string name)
    {
        var data = TrackCatalog.Load(name);
        BuiltTrack? built = null;
        using var engine = TestEngine.WithScene(scene => built = TrackBuilder.Build(scene, data));
        var edge = engine.Find(TrackBuilder.BoundaryName);
        Assert.NotNull(edge);
        Assert.Equal(TrackLayers.Barrier, edge!.Layer);
        Assert.Equal(Pitstake.Game.profile.objecttags.Obstacle, edge.Tag);
        var mesh = edge.GetComponent<MeshCollider>()!.Mesh!;
        // Every side of every triangle, seen from above, once: a start and the way to its end. A side two
        // triangles share is the same line twice, and an upright side is a point from above, which no ray meets.
        var starts = new List<Vector2>();
        var sides = new List<Vector2>();
        var known = new HashSet<(Vector2, Vector2)>();
        foreach (var (ta, tb, tc) in mesh.Triangles())
        {
            Vector3[] tri = [ta, tb, tc];
            for (int k = 0; k < 3; k++)
            {
                var a = new Vector2(tri[k].X, tri[k].Z);
                var b = new Vector2(tri[(k + 1) % 3].X, tri[(k + 1) % 3].Z);
                if (a == b || !known.Add(a.X < b.X || (a.X == b.X && a.Y < b.Y) ? (a, b) : (b, a))) continue;
                starts.Add(a);
                sides.Add(b - a);
            }
        }

        var points = new List<Vector2>();
        for (float s = 0f; s <= data.Line.Length; s += 10f)
        {
            var f = data.Line.Evaluate(s);
            foreach (float offset in new[] { -data.HalfWidth, 0f, data.HalfWidth })
            {
                var p = f.At(offset);
                points.Add(new Vector2(p.X, p.Z));
            }
        }
        foreach (var p in data.DriverPath) points.Add(new Vector2(p.X, p.Z));

        var dirs = new Vector2[16];
        for (int k = 0; k < dirs.Length; k++) dirs[k] = new Vector2(MathF.Cos(k * MathF.PI / 8f), MathF.Sin(k * MathF.PI / 8f));
        foreach (var p in points)
            foreach (var dir in dirs)
            {
                float nearest = Nearest(p, dir, starts, sides);
                // Messages are built only for a failure: this runs for thousands of rays.
                if (!float.IsFinite(nearest)) Assert.Fail($"{name}: from {p} towards {dir} nothing walls the land in");
                if (!(nearest > 40f)) Assert.Fail($"{name}: the edge stands only {nearest:0} m from {p} towards {dir}");
            }
    }

    /// <summary>How far along the ray from <paramref name="p"/> the nearest of the segments lies, or infinity if it meets none.</summary>
    private static float Nearest(Vector2 p, Vector2 dir, List<Vector2> starts, List<Vector2> sides)
    {
        var a = CollectionsMarshal.AsSpan(starts);
        var e = CollectionsMarshal.AsSpan(sides);
        float nearest = float.PositiveInfinity;
        for (int i = 0; i < a.Length; i++)
        {
            float den = dir.X * e[i].Y - dir.Y * e[i].X;
            if (MathF.Abs(den) < 1e-9f) continue;
            float wx = a[i].X - p.X, wy = a[i].Y - p.Y;
            // Along the ray and within the segment, tested before dividing: most segments are missed.
            float tn = wx * e[i].Y - wy * e[i].X;
            float un = wx * dir.Y - wy * dir.X;
            bool hit = den > 0f ? tn >= 0f && un >= 0f && un <= den : tn <= 0f && un <= 0f && un >= den;
            if (hit) nearest = MathF.Min(nearest, tn / den);
        }
        return nearest;
    }
}
