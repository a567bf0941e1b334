using System.Numerics;
using Pitstake.Tests.Vehicle;
using Xunit;
using static Pitstake.Tests.Ai.DriverRig;

namespace Pitstake.Tests.Ai;

/// <summary>
/// Path following, one row per behaviour: the path, the car's speed and the driver's values, then
/// the command the wheels got after some frames (direction in units of the driver's torque, steer in
/// units of 5 degrees) and the point the driver heads for. Nothing is in the probes' way.
/// </summary>
public sealed class PathFollowingTests
{
    public sealed record Row(
        string Name,
        Vector3[] Points,
        float Direction,
        float Steer,
        int CurPoint,
        int Frames = 1,
        float SpeedMs = 0f,
        float MaxTurnSpeed = 40f,
        int StartPoint = 0)
    {
        public override string ToString() => Name;
    }

    private static readonly Vector3 FarLeft = new(-60f, 0f, 60f);
    private static readonly Vector3 FarRight = new(60f, 0f, 60f);

    public static TheoryData<Row> Table => new()
    {
        // Passing a point: strictly inside the radius, one point a frame.
        new("a point exactly at the radius is not passed", [new(0f, 0f, Radius), FarLeft], 1f, 0f, 0),
        new("a point just inside the radius is passed", [new(0f, 0f, Radius - 0.01f), FarLeft], 1f, -1f, 1),
        new("two points within the radius: one passed in the first frame", [new(0f, 0f, 5f), new(0f, 0f, 10f), FarRight], 1f, 0f, 1),
        new("two points within the radius: the second passed in the next frame", [new(0f, 0f, 5f), new(0f, 0f, 10f), FarRight], 1f, 1f, 2, Frames: 2),

        // Steering: three-valued, with a dead band of 1 degree either side.
        new("dead ahead: straight, motor forwards", [Bearing(0f, 40f)], 1f, 0f, 0),
        new("0.9 degrees right: straight", [Bearing(0.9f, 40f)], 1f, 0f, 0),
        new("exactly 1 degree right: straight", [Bearing(1f, 40f)], 1f, 0f, 0),
        new("exactly 1 degree left: straight", [Bearing(-1f, 40f)], 1f, 0f, 0),
        new("1.1 degrees right: 5 degrees right", [Bearing(1.1f, 40f)], 1f, 1f, 0),
        new("1.1 degrees left: 5 degrees left", [Bearing(-1.1f, 40f)], 1f, -1f, 0),
        new("60 degrees right, slow: full steer right, forwards", [Bearing(60f, 40f)], 1f, 1f, 0),

        // Behind the car the motor runs backwards, the wheels turned to the point's side.
        new("behind on the right: backwards, wheels right", [Bearing(150f, 40f)], -1f, 1f, 0),
        new("behind on the left: backwards, wheels left", [Bearing(-150f, 40f)], -1f, -1f, 0),

        // The speed check: more than 10 degrees off and faster than maxTurnSpeed.
        new("15 degrees right at 40.32 km/h: backwards, wheels right", [Bearing(15f, 60f)], -1f, 1f, 0, SpeedMs: 11.2f),
        new("15 degrees left at 40.32 km/h: backwards, wheels left", [Bearing(-15f, 60f)], -1f, -1f, 0, SpeedMs: 11.2f),
        new("15 degrees right at 39.96 km/h: forwards, wheels right", [Bearing(15f, 60f)], 1f, 1f, 0, SpeedMs: 11.1f),
        new("15 degrees left at 39.96 km/h: forwards, wheels left", [Bearing(-15f, 60f)], 1f, -1f, 0, SpeedMs: 11.1f),
        new("5 degrees right at 46.8 km/h: forwards", [Bearing(5f, 60f)], 1f, 1f, 0, SpeedMs: 13f),
        // A car standing still counts as too fast under a limit below zero: the angle alone decides.
        new("exactly 10 degrees right, too fast: forwards", [Bearing(10f, 60f)], 1f, 1f, 0, MaxTurnSpeed: -1f),
        new("exactly 10 degrees left, too fast: forwards", [Bearing(-10f, 60f)], 1f, -1f, 0, MaxTurnSpeed: -1f),
        new("10.01 degrees right, too fast: backwards", [Bearing(10.01f, 60f)], -1f, 1f, 0, MaxTurnSpeed: -1f),

        // Where the drive starts.
        new("pathstartpoint 2 heads for the third point", [FarLeft, new(-30f, 0f, -30f), FarRight], 1f, 1f, 2, StartPoint: 2),
        new("pathstartpoint 2 never turns back to the first two", [FarLeft, new(-30f, 0f, -30f), FarRight], 1f, 1f, 2, Frames: 30, StartPoint: 2),
    };

    [Theory]
    [MemberData(nameof(Table))]
    public void The_wheels_get_the_path_command(Row c)
    {
        using var rig = Create(c.Points, new Vector3(0f, 0f, c.SpeedMs), a =>
        {
            a.maxTurnSpeed = c.MaxTurnSpeed;
            a.pathstartpoint = c.StartPoint;
        });
        rig.Frames(c.Frames);
        Assert.Equal((c.Direction, c.Steer), rig.Command);
        Assert.Equal(c.CurPoint, rig.Driver.CurrentPoint);
        Assert.True(rig.BrakesReleased, "path following releases the brakes");
        Assert.False(rig.Driver.Holding);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(30f)]
    public void Reaching_the_last_point_freezes_the_car_at_once_and_heads_for_point_0(float speedMs)
    {
        using var rig = Create([new Vector3(-60f, 0f, 0f), new Vector3(0f, 0f, 60f)], new Vector3(0f, 0f, speedMs), a => a.pathstartpoint = 1);
        rig.Frames(1);
        Assert.Equal(1, rig.Driver.CurrentPoint);
        Assert.False(rig.Body.IsKinematic);

        // Moved to 14.5 m short of the last point: it is passed in the next frame, at full speed.
        rig.Body.Transform.Position = new Vector3(0f, 0f, 45.5f);
        rig.Body.Velocity = new Vector3(0f, 0f, speedMs);
        rig.Frames(1);
        Assert.True(rig.Body.IsKinematic);
        Assert.Equal(Vector3.Zero, rig.Body.Velocity);
        Assert.Equal(0, rig.Driver.CurrentPoint);
        var stoppedAt = rig.Rig.Car.Transform.Position;

        // The driver still steers for point 0 every frame, without effect on the car.
        rig.Frames(50);
        Assert.Equal(stoppedAt, rig.Rig.Car.Transform.Position);
        Assert.Equal(0, rig.Driver.CurrentPoint);
        Assert.Equal((-1f, -1f), rig.Command);
    }

    [Fact]
    public void The_path_is_a_snapshot_of_the_points_when_the_driver_starts()
    {
        using var rig = Create([Bearing(20f, 40f)]);
        rig.Frames(1);
        rig.Engine.Find("point 0")!.Transform.Position = Bearing(-20f, 40f);
        rig.Frames(1);
        Assert.Equal((1f, 1f), rig.Command);
        Assert.Equal(Bearing(20f, 40f), rig.Driver.PathPoints[0]);
    }

    [Fact]
    public void The_driver_takes_a_third_of_the_torque_and_steers_at_5_degrees_whatever_the_car_had()
    {
        using var rig = Create([Bearing(30f, 40f)]);
        rig.Frames(1);
        Assert.True(rig.Rig.Controller.AI);
        Assert.Equal(5f, rig.Rig.Controller.maxSteeringAngle);
        Assert.Equal(CarRig.Torque / 1.5f, rig.Rig.Controller.maxMotorTorque, 4);
        Assert.Equal(5f, rig.Steer);
        Assert.Equal(CarRig.Torque / 1.5f, rig.Torque, 4);
        Assert.Equal("AI", rig.Collider.Tag);
    }
}
