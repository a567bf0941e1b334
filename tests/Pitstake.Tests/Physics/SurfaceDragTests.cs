using System.Numerics;
using Pitstake.Platform.Physics;
using Xunit;

namespace Pitstake.Tests.Physics;

public sealed class SurfaceDragTests
{
    /// <summary>Metres a car rolls from 15 m/s with nothing driving it, on ground of this rolling drag.</summary>
    private static float Coast(float rollingDrag, float friction = 1f)
    {
        TestCar car = null!;
        using var engine = PhysicsScene.Create(scene =>
        {
            var ground = PhysicsScene.GroundBox(scene);
            var collider = ground.GetComponent<BoxCollider>()!;
            collider.RollingDrag = rollingDrag;
            collider.Friction = friction;
            car = TestCar.Build(scene, new Vector3(0f, 0.02f, 0f));
        });
        engine.Seconds(1f);
        car.Body.Velocity = new Vector3(0f, 0f, 15f);
        float start = car.Position.Z;
        engine.Seconds(8f);
        return car.Position.Z - start;
    }

    [Fact]
    public void Ground_that_drags_more_stops_a_rolling_car_sooner()
    {
        float tarmac = Coast(1f);
        float grass = Coast(4f);
        float sand = Coast(8f);
        // 0.015 of the load on tarmac slows a car by about 0.15 m/s², four times that by 0.6 m/s²: over
        // 8 s from 15 m/s that is roughly 115 m against 100 m, and 8 times stops it in about 75 m.
        Assert.True(grass < tarmac - 10f, $"grass {grass:0.0} m, tarmac {tarmac:0.0} m");
        Assert.True(sand < grass - 10f, $"sand {sand:0.0} m, grass {grass:0.0} m");
    }

    [Fact]
    public void A_collider_rolls_like_tarmac_unless_told_otherwise()
    {
        var collider = new BoxCollider();
        Assert.Equal(1f, collider.RollingDrag);
        Assert.Equal(1f, collider.Friction);
    }
}
