using System.Numerics;
using Pitstake.Game.ai;
using Pitstake.Game.content.cars;
using Pitstake.Platform.Core;
using Pitstake.Platform.Physics;
using Pitstake.Tests.Vehicle;
using Xunit;
using Xunit.Abstractions;

namespace Pitstake.Tests.Ai;

/// <summary>
/// A real car driven by its own computer driver round a loop on flat ground, in game frames of 1/60 s: a
/// 100 m straight from a standing start with a road block across its line at 50 m, then once round a
/// circle of 100 m radius back to the straight's end, where the path ends.
/// </summary>
public sealed class WholeDriveTests(ITestOutputHelper output)
{
    private const float Straight = 100f;
    private const float BendRadius = 100f;
    private const float FrameSeconds = 1f / 60f;
    private static readonly Vector3 BlockPosition = new(0f, 0.6f, 50f);
    private static readonly Vector3 BlockSize = new(2.5f, 1.2f, 1.2f);

    /// <summary>Up the +z straight from the start, then once round a right-hand circle back to the straight's end.</summary>
    private static List<Vector3> Loop()
    {
        var points = new List<Vector3>();
        for (float z = 20f; z <= Straight; z += 20f) points.Add(new Vector3(0f, 0f, z));
        int n = (int)MathF.Ceiling(2f * MathF.PI * BendRadius / 20f);
        for (int i = 1; i <= n; i++)
        {
            float a = MathF.PI - i * 2f * MathF.PI / n;
            points.Add(new Vector3(BendRadius + BendRadius * MathF.Cos(a), 0f, Straight + BendRadius * MathF.Sin(a)));
        }
        return points;
    }

    [Theory]
    [MemberData(nameof(ProvingGround.EveryCar), MemberType = typeof(ProvingGround))]
    public void The_driver_goes_round_the_loop_past_the_road_block_and_stops_at_its_end(int index)
    {
        using var ground = TrackGround.Create();
        var block = ground.Box("road block", BlockPosition, BlockSize);
        var hits = block.AddComponent<HitRecorder>();
        var car = ground.Car(index, Vector3.Zero);
        var body = car.GetComponent<Body>()!;
        ground.Run(1f);
        var points = Loop();
        var driver = TrackGround.Release(car, ground.Path(points));

        int lastPoint = 0, frames = 0;
        bool avoided = false;
        float worstMiss = 0f, topKmh = 0f;
        var stuckSince = 0;
        while (!body.IsKinematic && frames < 120 * 60)
        {
            ground.Engine.Step(1, FrameSeconds);
            frames++;
            Assert.True(driver.CurrentPoint >= lastPoint || body.IsKinematic, $"the driver went back from point {lastPoint} to {driver.CurrentPoint}");
            lastPoint = driver.CurrentPoint;
            avoided |= MathF.Abs(TrackGround.Steer(car)) == 10f;
            worstMiss = MathF.Max(worstMiss, DistanceToLoop(car.Transform.Position));
            topKmh = MathF.Max(topKmh, body.Velocity.Length() * 3.6f);
            stuckSince = body.Velocity.Length() > 1f ? frames : stuckSince;
            Assert.True(frames - stuckSince < 5 * 60, $"stuck at {car.Transform.Position} heading for point {driver.CurrentPoint}");
        }
        output.WriteLine($"{CarTemplates.Info[index].DisplayName} at {car.Transform.Position}: {frames * FrameSeconds:F1} s, top {topKmh:F0} km/h, {worstMiss:F1} m off the line at worst");

        Assert.True(body.IsKinematic, $"not at the end after {frames * FrameSeconds:F0} s: heading for point {driver.CurrentPoint} of {points.Count}");
        Assert.Equal(0, driver.CurrentPoint);
        Assert.True(Vector3.Distance(car.Transform.Position, points[^1]) < driver.pathpointradius + 0.5f);
        Assert.True(avoided, "the road block was never seen");
        Assert.Empty(hits.Hits);
        Assert.InRange(worstMiss, 0f, 8f);

        var stoppedAt = car.Transform.Position;
        ground.Engine.RunFor(3f, FrameSeconds);
        Assert.Equal(stoppedAt, car.Transform.Position);
    }

    /// <summary>Distance on the ground from the loop's centre line (two straights and two half circles).</summary>
    private static float DistanceToLoop(Vector3 p)
    {
        var flat = new Vector2(p.X, p.Z);
        float circle = MathF.Abs(Vector2.Distance(flat, new Vector2(BendRadius, Straight)) - BendRadius);
        float straight = Vector2.Distance(flat, new Vector2(0f, Math.Clamp(flat.Y, 0f, Straight)));
        return MathF.Min(circle, straight);
    }

    private sealed class HitRecorder : Component
    {
        public List<string> Hits { get; } = new();

        protected internal override void OnCollisionEnter(Collision collision) => Hits.Add(collision.GameObject.Name);
    }
}
