using System.Numerics;
using Pitstake.Game.content.cars;
using Pitstake.Platform.Core;
using Pitstake.Platform.Input;
using Xunit;
using Xunit.Abstractions;

namespace Pitstake.Tests.Vehicle;

/// <summary>
/// Every car at the edges of its handling: flat out to the top speed and through a hard turn there,
/// full lock at speed, a stop from 80 km/h. The figures go to the test output, so a tuning change
/// shows what it did to each car.
/// </summary>
public sealed class DrivingEnvelopeTests(ITestOutputHelper output)
{
    /// <summary>The speed the full-lock test starts from, or just under the car's top speed if that is lower.</summary>
    private const float LockSpeed = 180f;

    [Theory]
    [MemberData(nameof(ProvingGround.EveryCar), MemberType = typeof(ProvingGround))]
    public void Flat_out_it_holds_the_top_speed_and_a_hard_turn_there_does_not_carry_it_past(int car)
    {
        using var ground = ProvingGround.Create(car);
        int top = CarTemplates.Info[car].TopSpeed;
        var run = new Watch(ground);
        ground.Input.Hold(Key.W);
        float? to100 = ground.RunUntil(() => run.Sample() >= 100f, 20f);
        float? toTop = ground.RunUntil(() => run.Sample() >= top - 3f, 40f);
        Assert.NotNull(toTop);
        run.For(2f);
        float straightPeak = run.Peak;
        Assert.InRange(straightPeak, top - 3f, top + 3f);
        Assert.InRange(ground.SpeedKmh, top - 3f, top + 3f);
        Assert.True(MathF.Abs(ground.Position.X) < 10f, $"ran off sideways to x = {ground.Position.X}");

        // Full lock with the foot down scrubs speed off and asks the driven tyres for more than they have;
        // straight again, nothing they stored may push the car past the cut.
        ground.Input.Hold(Key.D);
        run.For(1.5f);
        float turnSpeed = ground.SpeedKmh;
        ground.Input.Release(Key.D);
        run.Peak = 0f;
        run.For(6f);

        output.WriteLine($"{CarTemplates.Info[car].DisplayName}: 0-100 {to100:0.0} s, top {top} after {to100 + toTop:0.0} s, peak {straightPeak:0.0}; " +
            $"after 1.5 s of lock at {turnSpeed:0} km/h, peak {run.Peak:0.0} ({run.Peak - top:+0.0;-0.0}), holding {ground.SpeedKmh:0.0}; " +
            $"driven rims at most {run.WorstSpin * 3.6f:0} km/h ahead of the road");
        Assert.True(run.Peak <= top + 3f, $"overshot to {run.Peak} km/h");
        Assert.InRange(ground.SpeedKmh, top - 3f, top + 3f);
        Assert.True(run.LowestUp > 0.8f, "tipped");
        // Rims once ran hundreds of km/h ahead of the road here; the slip the tyres work at is about half.
        Assert.True(run.WorstSpinOverLimit <= 0f, $"driven rims ran {run.WorstSpinOverLimit * 3.6f:0} km/h past the margin");
    }

    [Theory]
    [MemberData(nameof(ProvingGround.EveryCar), MemberType = typeof(ProvingGround))]
    public void Full_lock_at_speed_slides_but_stays_upright_and_straightens_when_let_go(int car)
    {
        using var ground = ProvingGround.Create(car);
        float speed = MathF.Min(LockSpeed, CarTemplates.Info[car].TopSpeed - 3f);
        ground.Input.Hold(Key.W);
        Assert.NotNull(ground.RunUntil(() => ground.SpeedKmh >= speed, 40f));
        var run = new Watch(ground);
        float startHeading = Heading(ground);

        ground.Input.Hold(Key.D);
        run.For(2f);
        float turned = Heading(ground) - startHeading;
        float worstSideslip = run.WorstSideslip;
        // Hands off the wheel, foot still down: the car must gather itself without help.
        ground.Input.Release(Key.D);
        float? straight = ground.RunUntil(() =>
        {
            run.Sample();
            return MathF.Abs(Sideslip(ground)) < 3f && MathF.Abs(ground.Body.AngularVelocity.Y) < 0.05f;
        }, 4f);

        output.WriteLine($"{CarTemplates.Info[car].DisplayName}: full lock at {speed:0} km/h for 2 s: turned {turned:0} degrees, " +
            $"sideslip up to {worstSideslip:0} degrees, {ground.SpeedKmh:0} km/h at the end; straight again {straight:0.00} s after letting go; lowest up {run.LowestUp:0.00}");
        Assert.True(turned > 10f, $"turned only {turned} degrees");
        Assert.True(worstSideslip < 30f, $"swung {worstSideslip} degrees sideways");
        Assert.True(run.LowestUp > 0.8f, $"tipped to up.y = {run.LowestUp}");
        Assert.NotNull(straight);
    }

    [Theory]
    [MemberData(nameof(ProvingGround.EveryCar), MemberType = typeof(ProvingGround))]
    public void Braking_from_80_stops_straight_within_60_m(int car)
    {
        using var ground = ProvingGround.Create(car);
        ground.Input.Hold(Key.W);
        Assert.NotNull(ground.RunUntil(() => ground.SpeedKmh >= 80f, 30f));
        ground.Input.Release(Key.W);
        ground.Input.Hold(Key.Space);
        var start = ground.Position;
        float startHeading = Heading(ground);
        float? stopped = ground.RunUntil(() => ground.SpeedKmh < 0.5f, 15f);
        float distance = Vector3.Distance(start, ground.Position);
        float swung = Heading(ground) - startHeading;
        output.WriteLine($"{CarTemplates.Info[car].DisplayName} ({ground.Controller.breaktype} brakes): stopped from 80 km/h in {stopped:0.00} s over {distance:0.0} m, heading moved {swung:0.0} degrees");
        Assert.NotNull(stopped);
        Assert.True(distance < 60f, $"{distance} m");
        Assert.True(MathF.Abs(swung) < 5f, $"swung {swung} degrees");
        Assert.True(ground.Car.Transform.Up.Y > 0.8f, "still on its wheels");
    }

    /// <summary>Steps a proving ground a frame at a time and keeps the extremes of what it saw.</summary>
    private sealed class Watch(ProvingGround ground)
    {
        public float Peak;
        public float LowestUp = 1f;
        public float WorstSideslip;
        public float WorstSpin;
        public float WorstSpinOverLimit = float.MinValue;

        /// <summary>Looks at the car as it stands; the speed, km/h.</summary>
        public float Sample()
        {
            float speed = ground.SpeedKmh;
            Peak = MathF.Max(Peak, speed);
            LowestUp = MathF.Min(LowestUp, ground.Car.Transform.Up.Y);
            WorstSideslip = MathF.Max(WorstSideslip, MathF.Abs(Sideslip(ground)));
            foreach (var axle in ground.Controller.axleInfos)
            {
                if (!axle.motor) continue;
                Spin(axle.leftWheel!);
                Spin(axle.rightWheel!);
            }
            return speed;
        }

        public void For(float seconds)
        {
            int frames = (int)MathF.Round(seconds / ProvingGround.Frame);
            for (int i = 0; i < frames; i++)
            {
                ground.Run(ProvingGround.Frame);
                Sample();
            }
        }

        /// <summary>How far the rim runs ahead of the road under it, against half the road speed or 5 m/s.</summary>
        private void Spin(Pitstake.Platform.Physics.Wheel wheel)
        {
            float steer = wheel.SteerAngle * MathUtil.Deg2Rad;
            var heading = Vector3.Transform(new Vector3(MathF.Sin(steer), 0f, MathF.Cos(steer)), ground.Car.Transform.Rotation);
            wheel.GetWorldPose(out var centre, out _);
            float road = Vector3.Dot(ground.Body.GetPointVelocity(centre), heading);
            float ahead = MathF.Abs(wheel.AngularVelocity * wheel.Radius - road);
            WorstSpin = MathF.Max(WorstSpin, ahead);
            WorstSpinOverLimit = MathF.Max(WorstSpinOverLimit, ahead - MathF.Max(5f, 0.55f * MathF.Abs(road)));
        }
    }

    /// <summary>Degrees of yaw, toward +x; the tests turn far less than half a turn.</summary>
    private static float Heading(ProvingGround ground)
    {
        var f = ground.Car.Transform.Forward;
        return MathF.Atan2(f.X, f.Z) * MathUtil.Rad2Deg;
    }

    /// <summary>Degrees between where the car points and where it goes, on the ground; 0 when nearly still.</summary>
    private static float Sideslip(ProvingGround ground)
    {
        var f = ground.Car.Transform.Forward;
        var v = ground.Body.Velocity;
        if (v.X * v.X + v.Z * v.Z < 1f) return 0f;
        float a = MathF.Atan2(f.X, f.Z) - MathF.Atan2(v.X, v.Z);
        if (a > MathF.PI) a -= MathF.Tau;
        if (a < -MathF.PI) a += MathF.Tau;
        return a * MathUtil.Rad2Deg;
    }
}
