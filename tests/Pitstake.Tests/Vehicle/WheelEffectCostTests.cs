using System.Numerics;
using Pitstake.Platform.Effects;
using Xunit;

namespace Pitstake.Tests.Vehicle;

/// <summary>What a sliding car's effects cost once they run: nothing for the garbage collector.</summary>
public sealed class WheelEffectCostTests
{
    [Fact]
    public void Four_wheels_sliding_allocate_nothing_once_warmed_up()
    {
        // Limit 0: every wheel smokes every step and draws a mark as the car floats along.
        using var rig = CarRig.Create(configure: c => c.sideSlipLimit = 0f);
        rig.Body.Velocity = new Vector3(2f, 0f, 8f);
        rig.Steps(100);
        var smoke = rig.Smoke;
        var trail = rig.Effects[0].CurrentTrail!.GameObject.GetComponent<Trail>()!;
        long emitted = smoke.TotalEmitted;
        int pointsBefore = trail.PointCount;

        Assert.Equal(0, Allocations.Steady(() => rig.Steps(100)));

        Assert.True(smoke.TotalEmitted - emitted >= 4 * 100, "every wheel kept smoking");
        Assert.True(trail.PointCount > pointsBefore, "the mark kept growing");
        Assert.True(smoke.Count > 100);
    }
}
