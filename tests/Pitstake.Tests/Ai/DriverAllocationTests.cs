using System.Numerics;
using Xunit;

namespace Pitstake.Tests.Ai;

public sealed class DriverAllocationTests
{
    private const float Step = 1f / 60f;

    // A car at the AI set-up covers 200 m in well under 30 s; a minute means it is stuck.
    private const int MaxSteps = 60 * 60;

    [Fact]
    public void A_race_frame_with_the_driver_probing_and_steering_allocates_nothing()
    {
        using var ground = TrackGround.Create();
        // Posts in the left lane: the probes meet them, so both steps run. The first one warms up
        // what the physics world grows once when a car first comes near another collider.
        ground.Box("post 1", new Vector3(-1.2f, 0.6f, 40f), new Vector3(0.5f, 1.2f, 0.5f));
        ground.Box("post 2", new Vector3(-1.2f, 0.6f, 160f), new Vector3(0.5f, 1.2f, 0.5f));
        var car = ground.Car(0, Vector3.Zero);
        // Swerving round a post at speed takes the front tyres past their grip, and each skid mark that
        // starts is a new object; what the wheel effects cost is counted by their own test. Here: the driver.
        car.GetComponent<Pitstake.Game.vehicle.carcontr>()!.sideSlipLimit = float.MaxValue;
        ground.Run(1f);
        var points = Enumerable.Range(1, 40).Select(i => new Vector3(0f, 0f, i * 25f)).ToArray();
        var driver = TrackGround.Release(car, ground.Path(points));
        int steps = 0;
        while (car.Transform.Position.Z < 80f)
        {
            if (++steps > MaxSteps) Assert.Fail($"the car did not reach z = 80 m in {MaxSteps} steps; it is at {car.Transform.Position}");
            ground.Engine.Step(1, Step);
        }

        bool avoided = false, followed = false;
        long allocated = 0;
        steps = 0;
        while (car.Transform.Position.Z < 200f)
        {
            if (++steps > MaxSteps) Assert.Fail($"the car did not reach z = 200 m in {MaxSteps} steps; it is at {car.Transform.Position}");
            long before = GC.GetAllocatedBytesForCurrentThread();
            ground.Engine.Step(1, Step);
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            float steer = MathF.Abs(TrackGround.Steer(car));
            avoided |= steer == 10f;
            followed |= steer == 5f;
        }
        Assert.True(avoided && followed, "both the avoidance and the path steps should have run");
        Assert.Equal(0, allocated);
    }
}
