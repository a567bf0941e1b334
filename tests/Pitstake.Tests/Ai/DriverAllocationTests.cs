using System.Numerics;
using Xunit;

namespace Pitstake.Tests.Ai;

public sealed class DriverAllocationTests
{
    [Fact]
    public void A_race_frame_with_the_driver_probing_and_steering_allocates_nothing()
    {
        using var ground = TrackGround.Create();
        // Posts in the left lane: the probes meet them, so both steps run. The first one warms up
        // what the physics world grows once when a car first comes near another collider.
        ground.Box("post 1", new Vector3(-1.2f, 0.6f, 40f), new Vector3(0.5f, 1.2f, 0.5f));
        ground.Box("post 2", new Vector3(-1.2f, 0.6f, 160f), new Vector3(0.5f, 1.2f, 0.5f));
        var car = ground.Car(0, Vector3.Zero);
        ground.Run(1f);
        var points = Enumerable.Range(1, 40).Select(i => new Vector3(0f, 0f, i * 25f)).ToArray();
        var driver = TrackGround.Release(car, ground.Path(points));
        while (car.Transform.Position.Z < 80f) ground.Engine.Step(1, 1f / 60f);

        bool avoided = false, followed = false;
        long allocated = 0;
        while (car.Transform.Position.Z < 200f)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            ground.Engine.Step(1, 1f / 60f);
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            float steer = MathF.Abs(TrackGround.Steer(car));
            avoided |= steer == 10f;
            followed |= steer == 5f;
        }
        Assert.True(avoided && followed, "both the avoidance and the path steps should have run");
        Assert.Equal(0, allocated);
    }
}
