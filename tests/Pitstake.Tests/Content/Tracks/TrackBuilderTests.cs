/*
 * Checks that a built track matches the data it came from. The tests build a small fixture or a
 * catalog track, then either cast rays at the physics world to learn which collider lies at a
 * spot, or compare the objects in the scene with the data. Places beside the road are found by
 * evaluating the centre line at a distance and stepping sideways from it.
 */
using System.Numerics;
using Pitstake.Game.content.tracks;
using Pitstake.Game.profile;
using Pitstake.Platform.Core;
using Pitstake.Platform.Physics;
using Xunit;

namespace Pitstake.Tests.Content.Tracks;

public sealed class TrackBuilderTests
{
    /// <summary>
    /// The caller owns the engine and must dispose it, and should do so only after the last use of
    /// the track, whose objects live in that engine's scene.
    /// </summary>
    private static (Engine Engine, BuiltTrack Track) Build(TrackData data)
    {
        BuiltTrack? built = null;
        var engine = TestEngine.WithScene(scene => built = TrackBuilder.Build(scene, data));
        return (engine, built!);
    }

    /// <summary>
    /// The ray starts 6 m above the point and ends 14 m below it. The mask lets only the ground
    /// layer answer, so a crate or barrier over the spot cannot hide the surface.
    /// </summary>
    private static RaycastHit Down(Engine engine, Vector3 at)
    {
        Assert.True(engine.Physics.Raycast(at + new Vector3(0f, 6f, 0f), new Vector3(0f, -1f, 0f), 20f, out var hit, Layers.Mask(TrackLayers.Ground)),
            $"nothing under {at}");
        return hit;
    }

    [Theory]
    [MemberData(nameof(TrackCatalogTests.EveryTrack), MemberType = typeof(TrackCatalogTests))]
    public void A_line_cast_down_meets_the_tarmac_at_the_road_s_height_all_along_the_centre_line(string name)
    {
        var data = TrackCatalog.Load(name);
        var (engine, track) = Build(data);
        using var scope = engine;
        var tarmac = track.Ground["tarmac"];
        int checkedPoints = 0;
        // Off the sections' own seams, so a cast meets the inside of a triangle.
        for (float s = 3.7f; s <= data.Line.Length; s += 20f)
        {
            // Ramps are skipped with a metre to spare at both ends, because the heights below are
            // compared with the road line itself. A ramp of 8 m at 100 m leaves out 99 to 109 m.
            if (data.Ramps.Any(r => s >= r.S - 1f && s <= r.S + r.Length + 1f)) continue;
            var f = data.Line.Evaluate(s);
            // The centre, and half a metre inside either edge, so that banking and width are
            // tested as well as height.
            foreach (float offset in new[] { 0f, -data.HalfWidth + 0.5f, data.HalfWidth - 0.5f })
            {
                var at = f.At(offset);
                var hit = Down(engine, at);
                // The ray returns its first hit, so land or kerb poking up through the road fails
                // here even where the tarmac beneath is right.
                Assert.True(ReferenceEquals(tarmac, hit.Collider), $"{name}: {hit.Collider.GameObject.Name} at {hit.Point.Y:0.00} m over the road at {s:0} m, offset {offset} ({at.Y:0.00} m)");
                Assert.True(MathF.Abs(hit.Point.Y - at.Y) < 0.05f, $"{name}: road at {s:0} m, offset {offset}, is {hit.Point.Y:0.00} m high, not {at.Y:0.00}");
                // A dot product of 0.999 allows about 2.5 degrees between the surface and the
                // line's up direction.
                Assert.True(Vector3.Dot(hit.Normal, f.Up) > 0.999f, $"{name}: the road faces {hit.Normal} at {s:0} m");
            }
            checkedPoints++;
        }
        // Guards against a track so short, or so full of ramps, that hardly a point was checked.
        Assert.True(checkedPoints > 10);
    }

    /// <summary>
    /// The sign of beyondEdge picks the side of the road and its size the distance past the edge.
    /// The first value is a position on the line that DistanceAt turns into metres.
    /// </summary>
    [Theory]
    [InlineData(1f, +1f, "kerb")]
    [InlineData(1f, -1f, "gravel")]
    [InlineData(0.3f, +1f, "grass")]
    [InlineData(1f, -6f, "gravel")]
    [InlineData(0.3f, -6f, "grass")]
    [InlineData(0.3f, +20f, "grass")]
    public void Each_stretch_beside_the_road_has_its_own_surface_and_grip(float at, float beyondEdge, string surface)
    {
        var data = TrackFixture.Parse();
        var (engine, track) = Build(data);
        using var scope = engine;
        var f = data.Line.Evaluate(data.Line.DistanceAt(at));
        // Takes the middle of the last metre: with a half width of 5, -6 gives -(5 + 6 - 0.5) =
        // -10.5. A beyondEdge of zero would land on the centre line, as its sign is zero.
        float offset = MathF.Sign(beyondEdge) * (data.HalfWidth + MathF.Abs(beyondEdge) - 0.5f);
        var hit = Down(engine, f.At(offset));
        Assert.Same(track.Ground[surface], hit.Collider);
        var expected = TrackSurface.Find(surface)!;
        Assert.Equal(expected.Grip, hit.Collider.Friction);
        Assert.Equal(expected.RollingDrag, hit.Collider.RollingDrag);
    }

    [Fact]
    public void A_band_that_runs_to_the_last_point_of_a_closed_road_covers_the_whole_lap()
    {
        var data = TrackCatalog.Load(TrackCatalog.SkidPad);
        var (engine, track) = Build(data);
        using var scope = engine;
        // Walks the lap up to its end, so a gap in the band's closing stretch, between the last
        // point and the first, is met too.
        for (float s = 11.3f; s < data.Line.Length; s += 50f)
        {
            var f = data.Line.Evaluate(s);
            Assert.Same(track.Ground["kerb"], Down(engine, f.At(data.HalfWidth + 0.5f)).Collider);
            Assert.Same(track.Ground["kerb"], Down(engine, f.At(-data.HalfWidth - 0.5f)).Collider);
            // Five metres past the shoulder is beyond the kerb, so this tests the wider band on
            // the negative side.
            Assert.Same(track.Ground["gravel"], Down(engine, f.At(-data.HalfWidth - data.ShoulderWidth - 5f)).Collider);
        }
    }

    [Fact]
    public void Tarmac_grips_about_three_times_as_well_as_grass_and_rolls_easiest()
    {
        Assert.InRange(TrackSurface.Tarmac.Grip / TrackSurface.Grass.Grip, 2.7f, 3.3f);
        // Tarmac is left out because the comparisons are strict and it would fail against itself.
        foreach (var s in TrackSurface.All.Where(s => s != TrackSurface.Tarmac))
        {
            Assert.True(s.Grip < TrackSurface.Tarmac.Grip, s.Name);
            Assert.True(s.RollingDrag > TrackSurface.Tarmac.RollingDrag, s.Name);
        }
    }

    [Fact]
    public void The_driver_s_path_is_a_container_of_points_named_with_the_reference_word_in_path_order()
    {
        var data = TrackFixture.Parse();
        var (engine, track) = Build(data);
        using var scope = engine;
        Assert.Equal(TrackBuilder.PathName, track.Path.GameObject.Name);
        // If the container's name held the word, picking objects by that word would take it for a
        // point of the path.
        Assert.DoesNotContain(data.ReferenceWord, track.Path.GameObject.Name);
        Assert.Equal(data.DriverPath.Count, track.Path.ChildCount);
        for (int i = 0; i < data.DriverPath.Count; i++)
        {
            var point = track.Path.GetChild(i);
            // Names count from 1 while children count from 0, so child 0 carries number 1.
            Assert.Equal($"{data.ReferenceWord} {i + 1}", point.GameObject.Name);
            Assert.True(Vector3.Distance(data.DriverPath[i], point.Position) < 1e-3f);
        }
    }

    [Fact]
    public void Start_places_finish_line_dolly_and_water_are_where_the_data_puts_them()
    {
        var data = TrackFixture.Parse();
        var (engine, track) = Build(data);
        using var scope = engine;
        Assert.Equal(data.PlayerStart.Position, track.PlayerStart.Position);
        Assert.Equal(data.OpponentStart.Position, track.OpponentStart.Position);
        Assert.Equal(data.Finish.Position, track.Finish.Position);
        // The track must hand out the very transform that a search by name finds in the scene, not
        // a second one at the same place.
        Assert.Same(track.PlayerStart, engine.ActiveScene.Find(TrackBuilder.PlayerStartName)!.Transform);
        Assert.Equal(data.StartCamera.Count, track.StartDolly.Waypoints.Count);
        Assert.Equal(data.StartCamera[0], track.StartDolly.EvaluatePosition(0f));
        Assert.Equal(data.StartCameraFrom, track.StartCameraFrom);

        var water = Assert.Single(track.Water);
        Assert.StartsWith(TrackBuilder.WaterName, water.Name);
        var trigger = water.GetComponent<BoxCollider>()!;
        Assert.True(trigger.IsTrigger);
        // A car that drops to the surface is inside it; the ground round it is not.
        var w = data.Water[0];
        // The ray ends 0.2 m under the surface: with the level at 2 it runs from 7 to 1.8. The
        // trigger's top may therefore lie no deeper than that, and land above it would be hit
        // first.
        Assert.True(engine.Physics.Raycast(new Vector3(w.X, w.Level + 5f, w.Z), new Vector3(0f, -1f, 0f), 5.2f, out var hit, hitTriggers: true));
        Assert.Same(trigger, hit.Collider);
        // The land under it lies below the surface, so the water shows.
        Assert.True(track.GroundHeight(w.X, w.Z) < w.Level - 1f);
    }

    [Fact]
    public void Obstacles_and_barriers_are_tagged_and_on_the_layers_the_probes_see_and_the_ground_is_not()
    {
        var data = TrackFixture.Parse();
        var (engine, track) = Build(data);
        using var scope = engine;
        var scene = engine.ActiveScene;
        foreach (var ground in track.Ground.Values)
        {
            Assert.Equal(TrackLayers.Ground, ground.GameObject.Layer);
            Assert.False(Layers.InMask(ground.GameObject.Layer, TrackLayers.ProbeMask));
        }
        // Exactly one name may start this way. A fixture with ten obstacles would break this, as
        // "Obstacle 10" matches too.
        var obstacle = Assert.Single(scene.AllObjects(), o => o.Name.StartsWith("Obstacle 1", StringComparison.Ordinal));
        Assert.Equal(objecttags.Obstacle, obstacle.Tag);
        Assert.True(Layers.InMask(obstacle.Layer, TrackLayers.ProbeMask));
        var barrier = scene.Find("Barriers")!;
        Assert.Equal(objecttags.Obstacle, barrier.Tag);
        Assert.True(Layers.InMask(barrier.Layer, TrackLayers.ProbeMask));

        // A probe held level over a road that climbs meets nothing but the crate it aims at.
        var f = data.Line.Evaluate(data.Line.DistanceAt(0.3f));
        var from = f.At(3f, 1.5f);
        // The climb is taken out of the direction, so the ray stays level while the road rises
        // towards it.
        var flat = Vector3.Normalize(new Vector3(f.Forward.X, 0f, f.Forward.Z));
        // On failure the message repeats the cast without the mask, to show what stood in the way.
        Assert.True(engine.Physics.Raycast(from, flat, 200f, out var hit, TrackLayers.ProbeMask), $"from {from} along {flat}, crate at {obstacle.Transform.Position}; all: {(engine.Physics.Raycast(from, flat, 200f, out var any) ? any.Collider.GameObject.Name + " at " + any.Point : "none")}");
        Assert.Same(obstacle.GetComponent<Collider>(), hit.Collider);
        // The same ray is cast twice on the side without a crate. Hitting ground with the full
        // mask proves that the road does rise into it, so the miss before is the probe mask's
        // doing.
        Assert.False(engine.Physics.Raycast(f.At(-3f, 1f), flat, 200f, out _, TrackLayers.ProbeMask));
        Assert.True(engine.Physics.Raycast(f.At(-3f, 1f), flat, 200f, out var rise, Layers.AllMask));
        Assert.Equal(TrackLayers.Ground, rise.Collider.GameObject.Layer);
    }
}
