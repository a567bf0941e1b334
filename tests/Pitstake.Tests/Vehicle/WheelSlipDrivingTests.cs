using System.Numerics;
using Pitstake.Game.vehicle;
using Pitstake.Platform.Audio;
using Pitstake.Platform.Effects;
using Pitstake.Platform.Input;
using Pitstake.Platform.Physics;
using Xunit;

namespace Pitstake.Tests.Vehicle;

/// <summary>The wheel-slip effects of a real car on real ground, from the slip its own tyres report.</summary>
public sealed class WheelSlipDrivingTests
{
    [Theory]
    [MemberData(nameof(ProvingGround.EveryCar), MemberType = typeof(ProvingGround))]
    public void A_car_thrown_sideways_smokes_marks_the_road_and_screeches_once(int car)
    {
        using var ground = ProvingGround.Create(car);
        // Facing +z, moving along +x: every tyre slides across its rolling direction.
        ground.Body.Velocity = new Vector3(12f, 0f, 0f);
        ground.Run(0.3f);

        var effects = ground.Controller.m_WheelColliders.Select(w => w!.GetComponent<wheeleffect>()!).ToArray();
        Assert.All(effects, e => Assert.True(e.skidding));
        Assert.Single(effects, e => e.PlayingAudio);
        Assert.Single(ground.Controller.m_WheelColliders, w => w!.GetComponent<AudioSource>()!.MainPlaying);
        // Ten steps of smoke from each wheel at least, at the puffs' share of steps.
        var smoke = ground.Car.GetComponentInChildren<ParticleSystem>()!;
        Assert.True(smoke.Count >= 4 * 10 * smoke.EmitShare, $"{smoke.Count} puffs");

        // Each mark lies just above the road, not at the height of the wheel's mount.
        foreach (var e in effects)
        {
            var trail = e.CurrentTrail!.GameObject.GetComponent<Trail>()!;
            Assert.True(trail.PointCount >= 5, $"{trail.PointCount} points");
            for (int i = 0; i < trail.PointCount; i++) Assert.InRange(trail[i].Position.Y, 0.015f, 0.04f);
        }
    }

    [Fact]
    public void Wheels_spinning_from_a_standstill_show_nothing()
    {
        using var ground = ProvingGround.Create(1);
        ground.Input.Hold(Key.W);
        float mostForward = 0f;
        for (int i = 0; i < 50; i++)
        {
            ground.Run(ProvingGround.Frame);
            foreach (var w in ground.Controller.m_WheelColliders)
            {
                w!.GetGroundHit(out WheelHit hit);
                mostForward = MathF.Max(mostForward, MathF.Abs(hit.ForwardSlip));
                var e = w.GetComponent<wheeleffect>()!;
                Assert.False(e.skidding);
                Assert.False(e.PlayingAudio);
            }
        }
        // More than the limit the sideways slip is held to: had it counted, the wheels would have smoked.
        Assert.True(mostForward > ground.Controller.sideSlipLimit, $"the driven wheels spun: forward slip up to {mostForward}");
        Assert.Equal(0, ground.Car.GetComponentInChildren<ParticleSystem>()!.TotalEmitted);
    }
}
