/*
 * Checks that the engine's quick line test and its own ray walk give the same answers as slower or
 * independent queries. The first tests build a small lane of boxes along z, where the right
 * answers can be worked out by hand, then move or relayer a box between queries. The later ones
 * load real tracks, walk the racing line in fixed steps and fire seeded random lines and rays from
 * it, comparing two implementations with no tabled answer. Those sweeps also count hits, so that
 * agreement on nothing but hits or nothing but misses fails.
 */
using System.Numerics;
using Pitstake.Game.content.tracks;
using Pitstake.Game.profile;
using Pitstake.Platform.Core;
using Pitstake.Platform.Physics;
using Pitstake.Tests.Race;
using Xunit;

namespace Pitstake.Tests.Physics;

/// <summary>A yes-or-no line check gives the answer of a line cast through the whole tree, on any layers.</summary>
public sealed class LineCheckTests
{
    /// <summary>
    /// Boxes are 1 m thick and centred on z = 5, 10, 20, 30 and 40, so their near faces stand at
    /// 4.5, 9.5, 19.5, 29.5 and 39.5. The gate takes Wall's default layer, so a mask without
    /// Default skips both it and the wall behind it.
    /// </summary>
    private static Engine Lane() => PhysicsScene.Create(scene =>
    {
        PhysicsScene.Wall(scene, "gate", new Vector3(0f, 0f, 5f), new Vector3(4f, 4f, 1f), trigger: true);
        PhysicsScene.Wall(scene, "default wall", new Vector3(0f, 0f, 10f), new Vector3(4f, 4f, 1f));
        PhysicsScene.Wall(scene, "obstacle", new Vector3(0f, 0f, 20f), new Vector3(4f, 4f, 1f), Layers.Obstacle);
        // There is no ground in this scene; being kinematic keeps the box at z = 30 when the
        // engine steps instead of letting it fall out of the line.
        var car = PhysicsScene.Box(scene, "car", new Vector3(0f, 0f, 30f), new Vector3(4f, 4f, 1f), configure: b => b.IsKinematic = true);
        // Box takes no layer, unlike Wall, so it is set here; without it the row that masks only
        // the car layer would find nothing.
        car.GameObject.Layer = Layers.Car;
        PhysicsScene.Wall(scene, "far wall", new Vector3(0f, 0f, 40f), new Vector3(4f, 4f, 1f), Layers.Ground);
    });

    /// <summary>
    /// Ends sit 0.1 m either side of a near face: 9.4 stops short of the wall at 9.5 and 9.6 enters
    /// it, though both pass the gate, which counts only with triggers on. Nothing is on the UI
    /// layer, so even 100 m is clear.
    /// </summary>
    [Theory]
    [InlineData(Layers.AllMask, false, 9.4f, false)]
    [InlineData(Layers.AllMask, false, 9.6f, true)]
    [InlineData(Layers.AllMask, true, 4.6f, true)]
    [InlineData(~(1 << Layers.Default), false, 19.4f, false)]
    [InlineData(~(1 << Layers.Default), false, 19.6f, true)]
    [InlineData(1 << Layers.Car, false, 29.6f, true)]
    [InlineData(1 << Layers.Ground, false, 39.4f, false)]
    [InlineData(1 << Layers.Ground, false, 45f, true)]
    [InlineData(1 << Layers.UI, true, 100f, false)]
    public void A_line_check_sees_what_a_line_cast_sees(int mask, bool triggers, float end, bool blocked)
    {
        using var engine = Lane();
        engine.Steps(1);
        var from = new Vector3(0.5f, 0.5f, 0f);
        var to = new Vector3(0.5f, 0.5f, end);
        // Both queries are held to the tabled answer, not just to each other, so a mistake they
        // share still fails.
        Assert.Equal(blocked, engine.Physics.Linecast(from, to, out _, mask, triggers));
        Assert.Equal(blocked, engine.Physics.LineBlocked(from, to, mask, triggers));
    }

    [Fact]
    public void A_line_check_starting_inside_a_wall_passes_out_of_it()
    {
        using var engine = Lane();
        engine.Steps(1);
        // The start is the centre of the wall spanning 9.5 to 10.5, which must not count. Ending
        // at 19 stops before the obstacle's face at 19.5; ending at 21 goes through it.
        Assert.False(engine.Physics.LineBlocked(new Vector3(0f, 0f, 10f), new Vector3(0f, 0f, 19f), Layers.AllMask));
        Assert.True(engine.Physics.LineBlocked(new Vector3(0f, 0f, 10f), new Vector3(0f, 0f, 21f), Layers.AllMask));
    }

    [Fact]
    public void A_line_check_follows_a_wall_that_moved_or_changed_layer()
    {
        using var engine = Lane();
        engine.Steps(1);
        var from = new Vector3(0.5f, 0.5f, 15f);
        var to = new Vector3(0.5f, 0.5f, 25f);
        int obstacles = 1 << Layers.Obstacle;
        Assert.True(engine.Physics.LineBlocked(from, to, obstacles));

        var wall = engine.ActiveScene.Find("obstacle")!;
        wall.Transform.Position = new Vector3(50f, 0f, 20f);
        // The move is followed by a step before it is queried; the layer change below is not, so a
        // new layer has to count at once.
        engine.Steps(1);
        Assert.False(engine.Physics.LineBlocked(from, to, obstacles));
        Assert.False(engine.Physics.Linecast(from, to, out _, obstacles));

        wall.Transform.Position = new Vector3(0f, 0f, 20f);
        engine.Steps(1);
        Assert.True(engine.Physics.LineBlocked(from, to, obstacles));
        wall.Layer = TrackLayers.Scenery;
        Assert.False(engine.Physics.LineBlocked(from, to, obstacles));
        Assert.True(engine.Physics.LineBlocked(from, to, 1 << TrackLayers.Scenery));
    }

    /// <summary>
    /// Level lines at the probes' height and lower, all along each track and off to its sides, on the computer
    /// driver's layers and on every layer: each check agrees with the line cast through the tree.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void On_every_track_a_line_check_agrees_with_a_line_cast(int track)
    {
        var name = scenenames.track(track);
        using var rig = RaceSceneRig.Load(name, RaceSceneRig.OfflineRace());
        var line = TrackCatalog.Load(name).Line;
        var physics = rig.Engine.Physics;
        int probe = Layers.Mask(Layers.Car) | TrackLayers.ProbeMask;
        // Seeding by track number repeats the same lines on each run, so a failure can be
        // reproduced. An added or reordered draw changes all the lines after it.
        var random = new System.Random(track);
        int blocked = 0, checks = 0;
        for (float s = 0f; s < line.Length; s += 2f)
        {
            var frame = line.Evaluate(s);
            foreach (int mask in new[] { probe, Layers.AllMask })
            {
                float across = (float)(random.NextDouble() * 30.0 - 15.0);
                float lift = (float)(random.NextDouble() * 1.5 - 0.3);
                float yaw = (float)(random.NextDouble() * 40.0 - 20.0) * MathUtil.Deg2Rad;
                float dip = (float)(random.NextDouble() * 0.12 - 0.08);
                // Normalizing after adding the dip keeps the length drawn below, 5 to 40, as the
                // true length of the line.
                var ahead = Vector3.Normalize(frame.Forward * MathF.Cos(yaw) + frame.Right * MathF.Sin(yaw) + frame.Up * dip);
                var from = frame.At(across, lift);
                var to = from + ahead * (float)(5.0 + random.NextDouble() * 35.0);
                bool cast = physics.Linecast(from, to, out _, mask);
                Assert.True(cast == physics.LineBlocked(from, to, mask), $"{name} at s = {s:0} m, mask {mask:x}: the line cast says {cast}");
                checks++;
                if (cast) blocked++;
            }
        }
        // Both answers must have come up often, or the table proves little.
        Assert.InRange(blocked, checks / 10, checks - checks / 10);
    }

    /// <summary>
    /// Wheel-like rays straight down onto each track (from above the surface and from just inside it), and
    /// level and slanting rays along it: the engine's own walk of the tree finds the same shape, the same
    /// normal and the same distance, to the bit, as Jitter's tree query with the same filters.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void On_every_track_the_ray_walk_matches_jitters_query(int track)
    {
        var name = scenenames.track(track);
        using var rig = RaceSceneRig.Load(name, RaceSceneRig.OfflineRace());
        var line = TrackCatalog.Load(name).Line;
        var physics = rig.Engine.Physics;
        var random = new System.Random(100 + track);
        int hits = 0, casts = 0;
        for (float s = 0f; s < line.Length; s += 1.5f)
        {
            var frame = line.Evaluate(s);
            float across = (float)(random.NextDouble() * 24.0 - 12.0);
            // The first ray reaches 0.3 m below the surface and the second starts 4 mm under it.
            // The last drops 1 m for every 5 forward, so from 2 m up it meets level ground about
            // 10 m ahead.
            var cases = new (Vector3 From, Vector3 Dir, float Max, bool Inside)[]
            {
                (frame.At(across, 0.6f), -frame.Up, 0.9f, true),
                (frame.At(across, -0.004f), new Vector3(0f, -1f, 0f), 0.5f, true),
                (frame.At(across, 0.5f), Vector3.Normalize(frame.Forward + frame.Right * (float)(random.NextDouble() - 0.5)), 40f, false),
                (frame.At(across, 2f), Vector3.Normalize(frame.Forward - frame.Up * 0.2f), float.MaxValue, false),
            };
            foreach (var (from, dir, max, inside) in cases)
            {
                bool ours = physics.CompareCast(from, dir, max, Layers.AllMask, inside, jitters: false, out var p1, out var n1, out float l1);
                bool theirs = physics.CompareCast(from, dir, max, Layers.AllMask, inside, jitters: true, out var p2, out var n2, out float l2);
                Assert.Equal(theirs, ours);
                casts++;
                // On a miss there is no shape, normal or distance to compare; agreeing that
                // nothing was hit is enough.
                if (!ours) continue;
                hits++;
                Assert.Same(p2, p1);
                Assert.Equal((n2.X, n2.Y, n2.Z), (n1.X, n1.Y, n1.Z));
                // No tolerance is given, so even a rounding difference between the two walks
                // fails.
                Assert.Equal(l2, l1);
            }
        }
        // Of 1,000 casts, 250 to 950 must hit, so misses are compared too.
        Assert.InRange(hits, casts / 4, casts - casts / 20);
    }
}
