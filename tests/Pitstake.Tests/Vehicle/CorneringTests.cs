using Pitstake.Game.content.cars;
using Pitstake.Game.vehicle;
using Pitstake.Platform.Core;
using Xunit;
using Xunit.Abstractions;

namespace Pitstake.Tests.Vehicle;

/// <summary>
/// Every car in a bend at its grip: slowed by the motor driven backwards, as the computer driver slows
/// for a sharp turn, and held at full lock, as a keyboard player steers. The cars are driven through
/// <c>carmotor</c> directly, a command per frame; the figures go to the test output.
/// </summary>
public sealed class CorneringTests(ITestOutputHelper output)
{
    private const float LockTestKmh = 90f;

    [Theory]
    [MemberData(nameof(ProvingGround.EveryCar), MemberType = typeof(ProvingGround))]
    public void Driven_backwards_in_a_bend_from_120_kmh_the_car_slows_and_keeps_its_line(int car)
    {
        using var ground = ProvingGround.Create(car);
        // The computer driver's set-up: 5 degrees of steering, two thirds of the torque.
        ground.Controller.AI = true;
        ground.Controller.maxSteeringAngle = 5f;
        ground.Controller.maxMotorTorque /= 1.5f;
        float start = MathF.Min(120f, CarTemplates.Info[car].TopSpeed - 3f);
        Assert.NotNull(RunUntil(ground, 1f, 0f, () => ground.SpeedKmh >= start, 60f));
        float startHeading = Heading(ground);

        float worstSideslip = 0f;
        float lowestUp = 1f;
        for (int i = 0; i < Frames(3f); i++)
        {
            Command(ground, -1f, 1f);
            worstSideslip = MathF.Max(worstSideslip, MathF.Abs(Sideslip(ground)));
            lowestUp = MathF.Min(lowestUp, ground.Car.Transform.Up.Y);
        }
        float turned = Heading(ground) - startHeading;

        output.WriteLine($"{CarTemplates.Info[car].DisplayName}: motor backwards at 5 degrees from {start:0} km/h for 3 s: " +
            $"{ground.SpeedKmh:0} km/h at the end, sideslip up to {worstSideslip:0.0} degrees, turned {turned:0} degrees");
        // The Dune Hopper once spun here past 100 degrees and the Gravel R4 slid at 42.
        Assert.True(worstSideslip < 15f, $"slid at {worstSideslip} degrees");
        Assert.True(ground.SpeedKmh < start - 20f, $"still at {ground.SpeedKmh} km/h");
        Assert.True(turned > 20f, $"turned only {turned} degrees");
        Assert.True(lowestUp > 0.8f, $"tipped to up.y = {lowestUp}");
    }

    [Theory]
    [MemberData(nameof(ProvingGround.EveryCar), MemberType = typeof(ProvingGround))]
    public void At_90_kmh_full_lock_turns_about_as_tight_as_the_best_angle_and_straightens_when_let_go(int car)
    {
        float fullLock;
        using (var probe = ProvingGround.Create(car)) fullLock = probe.Controller.maxSteeringAngle;

        float best = float.MaxValue, bestAngle = 0f;
        var sweep = new List<string>();
        for (float angle = 2f; angle < fullLock; angle += 2f)
        {
            using var ground = HeldAt90(car);
            float radius = SteadyRadius(ground, angle / fullLock);
            sweep.Add($"{angle:0}: {radius:0}");
            if (radius < best) (best, bestAngle) = (radius, angle);
        }

        // Full lock as a player's key gives it: the lock narrows with speed, toward where the tyres grip best.
        using var locked = HeldAt90(car, player: true);
        float lockRadius = SteadyRadius(locked, 1f);
        // Hands off the wheel, the throttle still holding the speed: the car must gather itself.
        float? straight = RunUntil(locked, null, 0f,
            () => MathF.Abs(locked.Body.AngularVelocity.Y) < 0.05f && MathF.Abs(Sideslip(locked)) < 3f, 4f);

        output.WriteLine($"{CarTemplates.Info[car].DisplayName}: radius at {LockTestKmh:0} km/h by steer angle {string.Join(", ", sweep)} m; " +
            $"a player's full lock ({MathF.Min(fullLock, carcontr.PlayerLock(LockTestKmh / 3.6f)):0.0} of {fullLock:0}): {lockRadius:0} m, {lockRadius / best:0.00} of the best ({best:0} m at {bestAngle:0}); straight {straight:0.00} s after letting go");
        // Front tyres that lost a quarter of their grip past the peak once made full lock turn half as wide
        // again; the tyres that peak at 7 degrees would lose a fifth at the car's own lock, so a player's
        // lock narrows with speed.
        Assert.True(lockRadius <= 1.15f * best, $"full lock needs {lockRadius} m, {bestAngle} degrees {best} m");
        Assert.True(straight <= 1.5f, $"straight again after {straight} s");
    }

    /// <summary>
    /// A car at 90 km/h, steered by the test from now on: with the steering of the computer driver (the
    /// angle asked for at any speed) or of a player (no input step of its own, the test gives the commands).
    /// </summary>
    private static ProvingGround HeldAt90(int car, bool player = false)
    {
        var ground = ProvingGround.Create(car);
        ground.Controller.AI = !player;
        ground.Controller.offline = false;
        Assert.NotNull(RunUntil(ground, 1f, 0f, () => ground.SpeedKmh >= LockTestKmh, 30f));
        return ground;
    }

    /// <summary>
    /// Holds the steering for 5 s with the throttle holding 90 km/h as far as the car can, and gives the
    /// radius its grip in the last second would need at 90 km/h: (25 m/s)² over the sideways acceleration.
    /// </summary>
    private static float SteadyRadius(ProvingGround ground, float steer)
    {
        int frames = Frames(5f), measured = Frames(1f);
        float lateral = 0f;
        for (int i = 0; i < frames; i++)
        {
            Command(ground, Governor(ground), steer);
            if (i >= frames - measured) lateral += ground.Body.AngularVelocity.Y * ground.Body.Velocity.Length();
        }
        float speed = LockTestKmh / 3.6f;
        return speed * speed / MathF.Max(MathF.Abs(lateral / measured), 1e-3f);
    }

    /// <summary>Runs a frame at a time with this command (a null direction holds 90 km/h) until the condition holds; the seconds, or null.</summary>
    private static float? RunUntil(ProvingGround ground, float? direction, float steer, Func<bool> done, float maxSeconds)
    {
        for (int i = 0; i < Frames(maxSeconds); i++)
        {
            Command(ground, direction ?? Governor(ground), steer);
            if (done()) return (i + 1) * ProvingGround.Frame;
        }
        return null;
    }

    private static float Governor(ProvingGround ground) => Math.Clamp((LockTestKmh - ground.SpeedKmh) * 0.3f, -1f, 1f);

    /// <summary>One frame with one command, brakes released, as the computer driver gives it after the frame's updates.</summary>
    private static void Command(ProvingGround ground, float direction, float steer)
    {
        ground.Controller.addbrake(0);
        ground.Controller.carmotor(direction, steer);
        ground.Engine.Step(1, ProvingGround.Frame);
    }

    private static int Frames(float seconds) => (int)MathF.Round(seconds / ProvingGround.Frame);

    /// <summary>Degrees of yaw, toward +x.</summary>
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
