using System.Numerics;
using Pitstake.Platform.Core;
using Pitstake.Platform.Physics;
using Xunit;

namespace Pitstake.Tests.Physics;

/// <summary>
/// How far a driven wheel may spin past the ground under it: torque the tyre cannot pass must not wind
/// the wheel up, on the road or in the air, yet a burnout still shows as forward slip.
/// </summary>
public sealed class WheelSpinTests
{
    /// <summary>The default forward curve peaks at a slip of 0.4; the motor may take the wheel a quarter past that.</summary>
    private const float DriveSlip = 0.5f;

    /// <summary>The wheel's default burnout margin, m/s.</summary>
    private const float Burnout = 4f;

    /// <summary>Far more than the 1200 kg test car's rear tyres can pass (about 1,000 N·m each).</summary>
    private const float HugeTorque = 4000f;

    private static Engine Scene(out TestCar car, bool ground = true, Vector3? at = null)
    {
        TestCar built = null!;
        var engine = PhysicsScene.Create(scene =>
        {
            if (ground) PhysicsScene.GroundBox(scene);
            built = TestCar.Build(scene, at ?? Vector3.Zero);
        });
        car = built;
        return engine;
    }

    /// <summary>Metres per second the rim runs ahead of the ground (or the air) under the wheel.</summary>
    private static float RimAhead(TestCar car, Wheel wheel) => wheel.AngularVelocity * wheel.Radius - RoadSpeed(car, wheel);

    private static float RoadSpeed(TestCar car, Wheel wheel)
    {
        wheel.GetWorldPose(out var centre, out _);
        return Vector3.Dot(car.Body.GetPointVelocity(centre), car.Root.Transform.Forward);
    }

    [Fact]
    public void Torque_beyond_grip_spins_the_wheels_just_past_the_peak_and_drives_at_the_tyres_limit()
    {
        using var engine = Scene(out var car);
        engine.Seconds(1f);
        car.Drive(HugeTorque);
        float worst = float.MinValue;
        for (int i = 0; i < 150; i++)
        {
            engine.Steps(1);
            foreach (var wheel in new[] { car.RearLeft, car.RearRight })
            {
                float room = MathF.Max(Burnout, DriveSlip * MathF.Abs(RoadSpeed(car, wheel)));
                worst = MathF.Max(worst, RimAhead(car, wheel) - room);
            }
        }

        // Without a limit the rims ran hundreds of km/h ahead of the road within a second.
        Assert.True(worst < 0.05f, $"a rim ran {worst} m/s past its room");
        // Past the peak, where the tyre still gives nearly all it has: the slip says so.
        car.RearLeft.GetGroundHit(out var hit);
        Assert.InRange(hit.ForwardSlip, 0.45f, 0.52f);
        // The rear pair carries a little under half of the weight: about 0.4 g for 3 s, however much torque.
        Assert.InRange(car.Body.Velocity.Z, 10.5f, 14f);
        Assert.True(MathF.Abs(car.Position.X) < 0.05f, $"drifted to x {car.Position.X}");
    }

    [Fact]
    public void Cutting_the_torque_leaves_no_stored_spin_to_push_the_car_on()
    {
        using var engine = Scene(out var car);
        engine.Seconds(1f);
        car.Drive(HugeTorque);
        engine.Seconds(3f);
        float atCut = car.Body.Velocity.Z;
        car.Drive(0f);
        float fastest = atCut;
        for (int i = 0; i < 50; i++)
        {
            engine.Steps(1);
            fastest = MathF.Max(fastest, car.Body.Velocity.Z);
        }
        // The spin past the road is handed over within a few substeps, and then the car coasts.
        Assert.True(fastest - atCut < 0.1f, $"gained {fastest - atCut} m/s after the cut");
        Assert.True(car.Body.Velocity.Z < atCut, "still speeding up a second after the cut");
        Assert.All(car.Wheels, w => Assert.True(MathF.Abs(RimAhead(car, w)) < 0.2f, $"{w.Name} rim {RimAhead(car, w)} m/s off the road"));
    }

    [Fact]
    public void A_burnout_at_a_standstill_shows_large_forward_slip_with_the_spin_held_to_the_margin()
    {
        using var engine = Scene(out var car);
        engine.Seconds(1f);
        car.FrontLeft.BrakeTorque = 6000f;
        car.FrontRight.BrakeTorque = 6000f;
        car.Drive(3000f);
        engine.Seconds(2f);

        // The locked front holds the car; the rear spins at the burnout margin, no faster.
        Assert.True(car.Speed < 0.1f, $"crept at {car.Speed} m/s");
        Assert.Equal(0f, car.FrontLeft.Rpm);
        foreach (var wheel in new[] { car.RearLeft, car.RearRight })
        {
            Assert.InRange(RimAhead(car, wheel), Burnout - 0.1f, Burnout + 0.05f);
            Assert.True(wheel.GetGroundHit(out var hit));
            Assert.True(hit.ForwardSlip > 3f, $"{wheel.Name} reports a forward slip of only {hit.ForwardSlip}");
            Assert.True(MathF.Abs(hit.SidewaysSlip) < 0.01f, $"{wheel.Name} sideways slip {hit.SidewaysSlip}");
        }
    }

    [Fact]
    public void A_car_sliding_sideways_under_full_throttle_keeps_its_driven_wheels_gripping()
    {
        using var engine = Scene(out var car);
        engine.Seconds(1f);
        car.Body.Velocity = new Vector3(6f, 0f, 15f);
        car.Drive(HugeTorque);
        float worstSlipWhileSliding = 0f;
        for (int i = 0; i < 50; i++)
        {
            engine.Steps(1);
            foreach (var wheel in new[] { car.RearLeft, car.RearRight })
            {
                wheel.GetGroundHit(out var hit);
                if (MathF.Abs(hit.SidewaysSlip) >= 0.2f) worstSlipWhileSliding = MathF.Max(worstSlipWhileSliding, hit.ForwardSlip);
            }
        }
        // A tyre that slides sideways has no grip to spare forward: the motor holds it to the burnout margin.
        Assert.InRange(worstSlipWhileSliding, 0.05f, Burnout / 14f + 0.01f);
        var local = Vector3.Transform(car.Body.Velocity, Quaternion.Inverse(car.Root.Transform.Rotation));
        Assert.True(MathF.Abs(local.X) < 1.5f, $"still sliding sideways at {local.X} m/s");
        Assert.True(local.Z > 16f, $"the throttle still drives it on: {local.Z} m/s");
        Assert.True(MathF.Abs(PhysicsScene.Heading(car.Root.Transform)) < 10f, $"swung round to {PhysicsScene.Heading(car.Root.Transform)} degrees");
    }

    [Fact]
    public void In_the_air_a_driven_wheel_spins_up_only_to_its_margin_and_winds_down_when_let_go()
    {
        using var engine = Scene(out var car, ground: false, at: new Vector3(0f, 5f, 0f));
        engine.Physics.Gravity = Vector3.Zero;
        var wheel = car.RearLeft;
        car.Drive(HugeTorque);
        engine.Seconds(1f);
        Assert.InRange(RimAhead(car, wheel), Burnout - 0.05f, Burnout + 0.01f);

        // Flying along, the margin grows with the speed as on the road.
        car.Body.Velocity = new Vector3(0f, 0f, 20f);
        engine.Seconds(1f);
        Assert.InRange(RimAhead(car, wheel), DriveSlip * 20f - 0.3f, DriveSlip * 20f + 0.01f);

        // Let go, it loses about two thirds of its spin in 1.5 s: slowly enough to land rolling.
        car.Drive(0f);
        float before = wheel.AngularVelocity;
        engine.Seconds(1.5f);
        Assert.InRange(wheel.AngularVelocity / before, 0.3f, 0.45f);

        // The brake stops it at once.
        car.Brake(500f);
        engine.Seconds(0.2f);
        Assert.Equal(0f, wheel.AngularVelocity);
    }
}
