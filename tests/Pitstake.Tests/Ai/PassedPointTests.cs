using System.Numerics;
using Pitstake.Platform.Physics;
using Xunit;

namespace Pitstake.Tests.Ai;

/// <summary>
/// A path point the car cannot reach with 5 degrees of lock: once the car has gone by it, it counts as
/// passed, so the drive goes on to the end of the path instead of circling that point for good.
/// </summary>
public sealed class PassedPointTests
{
    private const float FrameSeconds = 1f / 60f;

    /// <summary>Up +z from a standing start, a point far out to the side, then on up +z to the end.</summary>
    private static List<Vector3> PathWith(Vector3 unreachable)
    {
        var points = new List<Vector3>();
        for (float z = 20f; z <= 80f; z += 20f) points.Add(new Vector3(0f, 0f, z));
        points.Add(unreachable);
        for (float z = 160f; z <= 280f; z += 40f) points.Add(new Vector3(unreachable.X / 2f, 0f, z));
        return points;
    }

    [Theory]
    // 40 m right and 15 m on from the last point: the tightest 5-degree circle (47 m) never comes within 15 m.
    [InlineData(0, 40f, 95f)]
    [InlineData(3, 40f, 95f)]
    [InlineData(6, 40f, 95f)]
    // The same on the left, closer ahead.
    [InlineData(0, -36f, 88f)]
    public void The_driver_goes_by_a_point_it_cannot_reach_and_drives_on_to_the_end(int carIndex, float x, float z)
    {
        using var ground = TrackGround.Create();
        var car = ground.Car(carIndex, Vector3.Zero);
        var body = car.GetComponent<Body>()!;
        ground.Run(1f);
        var points = PathWith(new Vector3(x, 0f, z));
        var driver = TrackGround.Release(car, ground.Path(points));

        float closest = float.MaxValue;
        int frames = 0;
        while (!body.IsKinematic && frames < 90 * 60)
        {
            ground.Engine.Step(1, FrameSeconds);
            frames++;
            if (driver.CurrentPoint == 4) closest = MathF.Min(closest, Vector3.Distance(car.Transform.Position, points[4]));
        }

        // It really was out of reach, and it still was passed.
        Assert.True(closest >= driver.pathpointradius, $"the car came within {closest:F1} m: the point was reachable");
        Assert.True(body.IsKinematic, $"not at the end after {frames * FrameSeconds:F0} s: heading for point {driver.CurrentPoint} at {car.Transform.Position}");
        Assert.True(Vector3.Distance(car.Transform.Position, points[^1]) < driver.pathpointradius + 0.5f);
    }
}
