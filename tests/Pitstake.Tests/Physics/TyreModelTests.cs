using System.Numerics;
using Pitstake.Platform.Core;
using Pitstake.Platform.Physics;
using Xunit;

namespace Pitstake.Tests.Physics;

/// <summary>
/// The tyre's inner working: the bent-over friction curve, the steering rack, the force that builds
/// as the tyre rolls, a locked wheel that skids, and an anti-lock brake.
/// </summary>
public sealed class TyreModelTests
{
    private static Engine Flat(out TestCar car, Action<Wheel>? wheel = null)
    {
        TestCar built = null!;
        var engine = PhysicsScene.Create(scene =>
        {
            PhysicsScene.GroundBox(scene);
            built = TestCar.Build(scene, Vector3.Zero, wheel: wheel);
        });
        car = built;
        engine.Seconds(1f);
        return engine;
    }

    private static readonly FrictionCurve Bent = new(extremumSlip: 0.12f, extremumValue: 1f, asymptoteSlip: 0.6f, asymptoteValue: 0.8f, knee: 0.2f);

    [Theory]
    // On the straight part the curve is 2 / (1 + knee) times as steep as a line to the peak.
    [InlineData(0.012f, 0.1667f)]
    [InlineData(0.024f, 0.3333f)]
    // The bend: a parabola that meets the peak level flat.
    [InlineData(0.06f, 0.7396f)]
    [InlineData(0.1f, 0.9711f)]
    [InlineData(0.12f, 1f)]
    // Past the peak it falls smoothly to the slide.
    [InlineData(0.36f, 0.9f)]
    [InlineData(0.6f, 0.8f)]
    [InlineData(2f, 0.8f)]
    public void The_bent_curve_rises_steeply_bends_over_to_its_peak_and_falls_to_the_slide(float slip, float expected)
    {
        Assert.Equal(expected, Bent.Evaluate(slip), 3);
        Assert.Equal(expected, Bent.Evaluate(-slip), 3);
    }

    [Fact]
    public void The_bent_curve_never_falls_on_its_way_up_and_a_knee_of_one_is_the_straight_line()
    {
        float last = 0f;
        for (float s = 0f; s <= 0.12f; s += 0.001f)
        {
            float v = Bent.Evaluate(s);
            Assert.True(v >= last - 1e-5f, $"fell at {s}");
            last = v;
        }
        var straight = new FrictionCurve(0.2f, 1f, 0.5f, 0.75f);
        Assert.Equal(0.5f, straight.Evaluate(0.1f), 4);
        Assert.Equal(1f, straight.Evaluate(0.2f), 4);
    }

    [Fact]
    public void The_rack_turns_the_wheel_at_its_rate_and_without_one_at_once()
    {
        using var engine = Flat(out var car, w => w.SteerRate = 100f);
        car.Steer(20f);
        engine.Seconds(0.1f);
        Assert.Equal(10f, car.FrontLeft.CurrentSteerAngle, 1);
        Assert.Equal(20f, car.FrontLeft.SteerAngle);
        engine.Seconds(0.2f);
        Assert.Equal(20f, car.FrontLeft.CurrentSteerAngle, 3);
        // The visible wheel shows where the rack has it, not where it is going.
        car.Steer(-20f);
        engine.Seconds(0.1f);
        car.FrontLeft.GetWorldPose(out _, out var rotation);
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        Assert.Equal(10f, MathF.Atan2(forward.X, forward.Z) * MathUtil.Rad2Deg, 0);

        using var instant = Flat(out var free);
        free.Steer(20f);
        Assert.Equal(20f, free.FrontLeft.CurrentSteerAngle);
    }

    [Fact]
    public void A_tyre_with_a_relaxation_length_builds_its_force_as_it_rolls_and_ends_where_a_stiff_one_does()
    {
        (float Early, float Late) Turn(float relaxation)
        {
            using var engine = Flat(out var car, w => w.RelaxationLength = relaxation);
            car.Body.Velocity = new Vector3(0f, 0f, 20f);
            car.Drive(0f);
            engine.Steps(1);
            car.Steer(4f);
            // 0.04 s at 20 m/s: 0.8 m rolled.
            engine.Seconds(0.04f);
            float early = car.Body.AngularVelocity.Y;
            engine.Seconds(1.5f);
            return (early, car.Body.AngularVelocity.Y);
        }
        var stiff = Turn(0f);
        var relaxed = Turn(1f);
        Assert.True(relaxed.Early < 0.8f * stiff.Early, $"yaw after 0.8 m: {relaxed.Early} against {stiff.Early}");
        Assert.True(MathF.Abs(relaxed.Late - stiff.Late) < 0.05f * MathF.Abs(stiff.Late), $"steady yaw {relaxed.Late} against {stiff.Late}");
    }

    [Fact]
    public void Locked_wheels_skid_on_the_way_the_car_slides_instead_of_turning_it_back_to_its_heading()
    {
        using var engine = Flat(out var car);
        // Heading along +z, sliding 20 degrees off it.
        var slide = new Vector3(MathF.Sin(20f * MathUtil.Deg2Rad), 0f, MathF.Cos(20f * MathUtil.Deg2Rad)) * 15f;
        car.Body.Velocity = slide;
        car.Brake(100000f);
        engine.Seconds(0.4f);
        var v = car.Body.Velocity;
        float course = MathF.Atan2(v.X, v.Z) * MathUtil.Rad2Deg;
        // Rolling tyres would have pulled the course back toward the heading within a few metres.
        Assert.True(MathF.Abs(course - 20f) < 3f, $"course {course} degrees");
        Assert.True(v.Length() < 15f - 0.4f * 9.81f * 0.6f, $"still at {v.Length()} m/s");
    }

    [Fact]
    public void An_anti_lock_brake_stops_the_car_hard_with_the_wheel_still_turning()
    {
        using var engine = Flat(out var car, w => w.AntiLock = true);
        car.Body.Velocity = new Vector3(0f, 0f, 20f);
        car.Brake(100000f);
        engine.Seconds(0.5f);
        Assert.True(car.FrontLeft.AngularVelocity > 1f, $"front spin {car.FrontLeft.AngularVelocity}");
        // The forward curve's best grip (a friction of 1) brakes at nearly 1 g.
        Assert.InRange(car.Body.Velocity.Z, 20f - 0.5f * 9.81f * 1.05f, 20f - 0.5f * 9.81f * 0.85f);
        engine.Seconds(3f);
        // At walking pace it locks, so the car stops and stands.
        Assert.True(car.Speed < 0.05f, $"still at {car.Speed} m/s");
        Assert.Equal(0f, car.FrontLeft.AngularVelocity);
    }
}
