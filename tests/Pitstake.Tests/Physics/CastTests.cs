/*
 * Checks ray and line casts against scenes whose faces can be worked out by hand: which collider
 * is reported, how far away, and with what point and normal. Three tests share the row of targets
 * that Lane builds, and the others build a single wall or mesh. A test makes its engine through
 * PhysicsScene.Create, casts through engine.Physics and compares the hit. All but the enable and
 * disable test run one physics step before casting.
 */
using System.Numerics;
using Pitstake.Platform.Core;
using Pitstake.Platform.Physics;
using Xunit;

namespace Pitstake.Tests.Physics;

public sealed class CastTests
{
    /// <summary>
    /// Along +z from the origin: a trigger at 5, a wall on the default layer at 10, an obstacle at 20,
    /// a car body at 30, a ground-layer wall at 40. All 1 m thick, so their near faces are half a metre closer.
    /// </summary>
    private static Engine Lane() => PhysicsScene.Create(scene =>
    {
        PhysicsScene.Wall(scene, "gate", new Vector3(0f, 0f, 5f), new Vector3(4f, 4f, 1f), trigger: true);
        PhysicsScene.Wall(scene, "default wall", new Vector3(0f, 0f, 10f), new Vector3(4f, 4f, 1f));
        PhysicsScene.Wall(scene, "obstacle", new Vector3(0f, 0f, 20f), new Vector3(4f, 4f, 1f), Layers.Obstacle);
        // Box gives this target a body, unlike the walls, so it must be kinematic or gravity would
        // start pulling it out of the lane during the step before the cast.
        var car = PhysicsScene.Box(scene, "car", new Vector3(0f, 0f, 30f), new Vector3(4f, 4f, 1f), configure: b => b.IsKinematic = true);
        // Box takes no layer argument, so the layer is changed once the collider and body exist.
        // The rows that mask for Layers.Car depend on that late change reaching the casts.
        car.GameObject.Layer = Layers.Car;
        PhysicsScene.Wall(scene, "far wall", new Vector3(0f, 0f, 40f), new Vector3(4f, 4f, 1f), Layers.Ground);
    });

    /// <summary>
    /// The gate and the default wall share a layer, so only the triggers flag separates the first
    /// two rows. Clearing that layer's bit leaves the obstacle nearest, at 20 - 0.5 = 19.5. With
    /// Ground and Car both set, the car at 29.5 must win over the far wall at 39.5.
    /// </summary>
    [Theory]
    [InlineData(Layers.AllMask, false, "default wall", 9.5f)]
    [InlineData(Layers.AllMask, true, "gate", 4.5f)]
    [InlineData(~(1 << Layers.Default), false, "obstacle", 19.5f)]
    [InlineData(1 << Layers.Car, false, "car", 29.5f)]
    [InlineData((1 << Layers.Ground) | (1 << Layers.Car), false, "car", 29.5f)]
    [InlineData(1 << Layers.Ground, false, "far wall", 39.5f)]
    [InlineData(1 << Layers.UI, false, null, 0f)]
    public void A_ray_finds_the_nearest_collider_on_the_mask(int mask, bool triggers, string? expected, float distance)
    {
        using var engine = Lane();
        engine.Steps(1);
        // Half a metre off the axis in x and y is still inside the 4 m wide targets, and it makes
        // the point check below cover all three coordinates.
        bool found = engine.Physics.Raycast(new Vector3(0.5f, 0.5f, 0f), Vector3.UnitZ, 100f, out var hit, mask, triggers);
        if (expected is null)
        {
            Assert.False(found);
            return;
        }
        Assert.True(found);
        Assert.Equal(expected, hit.Collider.Name);
        Assert.Equal(distance, hit.Distance, 3);
        Assert.True(Vector3.Distance(new Vector3(0.5f, 0.5f, distance), hit.Point) < 1e-3f, $"point {hit.Point}");
        Assert.True(Vector3.Distance(-Vector3.UnitZ, hit.Normal) < 1e-3f, $"normal {hit.Normal}");
    }

    /// <summary>
    /// The default wall's near face is at 9.5, so 9 stops half a metre short and 9.6 ends 0.1 m
    /// inside. Both segments cross the gate at 4.5, so the first row also shows that a trigger is
    /// left out by default.
    /// </summary>
    [Theory]
    [InlineData(9f, false)]
    [InlineData(9.6f, true)]
    public void A_line_cast_sees_only_what_lies_on_the_segment(float end, bool hits)
    {
        using var engine = Lane();
        engine.Steps(1);
        Assert.Equal(hits, engine.Physics.Linecast(Vector3.Zero, new Vector3(0f, 0f, end), out var hit));
        if (hits) Assert.Equal("default wall", hit.Collider.Name);
    }

    [Fact]
    public void A_ray_from_inside_a_collider_passes_out_of_it()
    {
        using var engine = Lane();
        engine.Steps(1);
        // The start is the centre of the default wall, which spans 9.5 to 10.5. That wall must not
        // be reported, so the next one along the ray is.
        Assert.True(engine.Physics.Raycast(new Vector3(0f, 0f, 10f), Vector3.UnitZ, 100f, out var hit));
        Assert.Equal("obstacle", hit.Collider.Name);
    }

    [Fact]
    public void A_ray_reports_the_face_of_a_turned_box()
    {
        using var engine = PhysicsScene.Create(scene =>
        {
            var wall = PhysicsScene.Wall(scene, "turned", new Vector3(0f, 0f, 10f), new Vector3(4f, 4f, 1f));
            wall.Transform.Rotation = MathUtil.Euler(0f, 30f, 0f);
        });
        engine.Steps(1);
        Assert.True(engine.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 100f, out var hit));
        // The near face's normal is the box's back axis, turned 30° toward +x.
        var expected = -Vector3.Transform(Vector3.UnitZ, MathUtil.Euler(0f, 30f, 0f));
        Assert.True(Vector3.Distance(expected, hit.Normal) < 1e-3f, $"normal {hit.Normal}");
        // The face lies 0.5 m from the centre along its normal, and the ray runs through the
        // centre at 30° to that normal. It therefore meets the face 0.5 / cos 30° = 0.577 m before
        // the centre, at about 9.423.
        Assert.Equal(10f - 0.5f / MathF.Cos(30f * MathUtil.Deg2Rad), hit.Distance, 3);
    }

    /// <summary>
    /// The ray starts 5 m above the upward-facing mesh and goes down, or 5 m below it and goes up.
    /// Its 20 m reach crosses y = 0 both times, so only the facing decides the result.
    /// </summary>
    [Theory]
    [InlineData(5f, -1f, true)]
    [InlineData(-5f, 1f, false)]
    public void A_mesh_is_hit_on_its_front_face_only(float startY, float directionY, bool hits)
    {
        using var engine = PhysicsScene.Create(scene => PhysicsScene.GroundMesh(scene, halfSize: 50f));
        engine.Steps(1);
        bool found = engine.Physics.Raycast(new Vector3(3f, startY, 7f), new Vector3(0f, directionY, 0f), 20f, out var hit);
        Assert.Equal(hits, found);
        if (!hits) return;
        Assert.Equal(5f, hit.Distance, 3);
        Assert.True(Vector3.Distance(new Vector3(0f, 1f, 0f), hit.Normal) < 1e-3f);
    }

    [Fact]
    public void A_disabled_collider_is_not_hit_until_it_is_enabled_again()
    {
        BoxCollider wall = null!;
        using var engine = PhysicsScene.Create(scene => wall = PhysicsScene.Wall(scene, "wall", new Vector3(0f, 0f, 10f), Vector3.One));
        // No step runs between these casts, so each switch has to show in the very next query.
        Assert.True(engine.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 100f, out _));
        wall.GameObject.SetActive(false);
        Assert.False(engine.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 100f, out _));
        wall.GameObject.SetActive(true);
        Assert.True(engine.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 100f, out _));
        // The object is active again here, so this tests the collider's own flag apart from
        // SetActive.
        wall.Enabled = false;
        Assert.False(engine.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 100f, out _));
    }
}
