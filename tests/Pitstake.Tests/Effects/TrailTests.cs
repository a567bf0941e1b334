/*
 * Checks where a Trail lays its points as its object moves: their spacing, their height and
 * direction over the ground, and how many are kept. Rig builds a physics scene with optional
 * ground and one trail, and Drive then moves the object and steps the engine once per position.
 * Points are read by index from oldest to newest, so the last index is the latest place driven
 * over.
 */
using System.Numerics;
using Pitstake.Platform.Core;
using Pitstake.Platform.Effects;
using Pitstake.Tests.Physics;
using Xunit;

namespace Pitstake.Tests.Effects;

public sealed class TrailTests
{
    /// <summary>
    /// Ground goes into the scene before the trail does. The caller owns the returned engine and
    /// must dispose of it.
    /// </summary>
    private static (Engine Engine, Trail Trail) Rig(Action<Scene>? ground = null, Action<Trail>? configure = null)
    {
        Trail? trail = null;
        var engine = PhysicsScene.Create(scene =>
        {
            ground?.Invoke(scene);
            trail = scene.Create("marker").AddComponent<Trail>(configure);
        });
        return (engine, trail!);
    }

    /// <summary>Moves the trail's object in a straight line, a frame per stride.</summary>
    private static void Drive(Engine engine, Trail trail, Vector3 from, Vector3 step, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            // Placed before the step, so the trail sees the new position in that frame. Frame 0 is
            // at the start itself, so n frames cover n − 1 strides.
            trail.Transform.Position = from + step * i;
            engine.Steps(1);
        }
    }

    [Fact]
    public void It_lays_a_point_every_few_centimetres_of_travel()
    {
        var (engine, trail) = Rig(s => PhysicsScene.GroundBox(s), t => t.MinVertexDistance = 0.05f);
        using var _ = engine;
        // 1 cm a frame for a metre: a point each 5 cm from where it began (or 6, where the floats sum a
        // hair short of 5 cm).
        Drive(engine, trail, new Vector3(0f, 0.2f, 0f), new Vector3(0f, 0f, 0.01f), 101);
        // 101 frames travel 1 m. A point each 5 cm gives 20 gaps and 21 points; one each 6 cm
        // gives 16 whole gaps and 17 points.
        Assert.InRange(trail.PointCount, 17, 21);
        for (int i = 1; i < trail.PointCount; i++)
            Assert.InRange(Vector3.Distance(trail[i].Position, trail[i - 1].Position), 0.0499f, 0.0601f);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(8f)]
    [InlineData(-15f)]
    public void Points_lie_just_above_the_road_along_its_slope(float degrees)
    {
        var tilt = Quaternion.CreateFromAxisAngle(Vector3.UnitX, degrees * MathF.PI / 180f);
        var normal = Vector3.Transform(new Vector3(0f, 1f, 0f), tilt);
        var (engine, trail) = Rig(s => PhysicsScene.GroundBox(s, tilt: tilt), t => t.Lift = 0.02f);
        using var _ = engine;
        // Driving up the slope 0.3 m above its surface, as the bottom of a wheel on its suspension might be.
        var along = Vector3.Transform(Vector3.UnitZ, tilt);
        // Turning about +x by a positive angle tips +z downwards, so 8° runs downhill and −15°
        // climbs.
        Drive(engine, trail, normal * 0.3f, along * 0.1f, 40);
        Assert.True(trail.PointCount > 30);
        for (int i = 0; i < trail.PointCount; i++)
        {
            var p = trail[i];
            // The dot product with the normal is the height above the tilted surface, which passes
            // through the origin. It must be the lift of 0.02, not the 0.3 at which the object
            // travels.
            Assert.Equal(0.02f, Vector3.Dot(p.Position, normal), 3);
            Assert.True(Vector3.Distance(normal, p.Normal) < 1e-3f);
            Assert.Equal(0f, Vector3.Dot(p.Side, along), 3);
            Assert.Equal(0f, Vector3.Dot(p.Side, normal), 3);
        }
    }

    [Fact]
    public void With_no_ground_layer_below_it_the_strip_lies_at_the_object_height()
    {
        // A box on the cars' layer is not road.
        var (engine, trail) = Rig(s => PhysicsScene.GroundBox(s, layer: Layers.Car), t => t.Lift = 0.02f);
        using var _ = engine;
        Drive(engine, trail, new Vector3(0f, 0.25f, 0f), new Vector3(0.1f, 0f, 0f), 10);
        // Object height 0.25 plus the lift of 0.02.
        Assert.All(Enumerable.Range(0, trail.PointCount), i => Assert.Equal(0.27f, trail[i].Position.Y, 4));
    }

    [Fact]
    public void Its_points_are_bounded_and_the_newest_are_kept()
    {
        var (engine, trail) = Rig(s => PhysicsScene.GroundBox(s), t => t.MaxPoints = 16);
        using var _ = engine;
        Drive(engine, trail, new Vector3(0f, 0.2f, 0f), new Vector3(0.5f, 0f, 0f), 60);
        Assert.Equal(16, trail.PointCount);
        // The 60 frames end at stride 59, x = 29.5. Sixteen points reach back to stride 44, x =
        // 22, which shows that a stride of 0.5 m lays a point in each frame.
        Assert.Equal(59 * 0.5f, trail[15].Position.X, 3);
        Assert.Equal(44 * 0.5f, trail[0].Position.X, 3);
    }
}
