using System.Numerics;
using Pitstake.Game.content.cars;
using Pitstake.Game.vehicle;
using Xunit;
using Xunit.Abstractions;

namespace Pitstake.Tests.Vehicle;

/// <summary>
/// The handling table: every car on tarmac at 100 km/h and at 150 km/h (or just under its top speed),
/// its sideways grip, how far its body slips from its path at half a g and at the limit, what a player's
/// full lock keeps of the best grip, and how a 0.2 s tap of a steering key throws it and how soon it is
/// straight again. Then the brakes: a stop from 100 km/h, and the brake with full lock at 60 km/h. Each
/// row's figures go to the test output.
/// </summary>
public sealed class HandlingTests(ITestOutputHelper output)
{
    /// <summary>Wheel angles of the sweep that finds a car's best grip, degrees.</summary>
    private static readonly float[] SweepAngles = [1f, 2f, 3f, 4f, 5f, 6f, 7f, 8f, 10f, 12f];

    public static TheoryData<int, float> CarsAndSpeeds()
    {
        var data = new TheoryData<int, float>();
        for (int car = 0; car < CarTemplates.All.Count; car++)
        {
            data.Add(car, 100f);
            data.Add(car, MathF.Min(150f, CarTemplates.Info[car].TopSpeed - 10f));
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(CarsAndSpeeds))]
    public void On_tarmac_the_car_grips_with_little_body_slip_and_a_tapped_key_cannot_throw_it(int car, float kmh)
    {
        float fullLock;
        using (var probe = ProvingGround.Create(car)) fullLock = probe.Controller.maxSteeringAngle;

        // The computer's steering gives the wheel angle asked for at any speed: a sweep finds the best.
        var sweep = new List<(float Angle, float Lateral, float Slip)>();
        foreach (float angle in SweepAngles)
        {
            if (angle > fullLock) break;
            using var rig = HandlingRig.AtSpeed(car, kmh, computer: true);
            var (lateral, slip) = rig.Steady(kmh, angle / fullLock);
            sweep.Add((angle, lateral, slip));
        }
        var best = sweep.MaxBy(s => s.Lateral);
        float grip = best.Lateral;
        float slipAtLimit = sweep.Where(s => s.Angle <= best.Angle).Max(s => s.Slip);
        float slipAtHalfG = SlipAt(sweep, 5f);

        float lockLateral;
        using (var rig = HandlingRig.AtSpeed(car, kmh)) (lockLateral, _) = rig.Steady(kmh, 1f);

        var (tapSlip, settled) = Tap(car, kmh);

        output.WriteLine($"| {CarTemplates.Info[car].DisplayName} | {kmh:0} | {grip:0.0} at {best.Angle:0}° | {slipAtHalfG:0.0}° | {slipAtLimit:0.0}° | " +
            $"{lockLateral / grip * 100f:0}% ({MathF.Min(fullLock, carcontr.PlayerLock(kmh / 3.6f)):0.0}°) | {tapSlip:0.0}° | {settled:0.00} s |");
        output.WriteLine("sweep: " + string.Join("  ", sweep.Select(s => $"{s.Angle:0}°:{s.Lateral:0.0}/{s.Slip:0.0}")));

        Assert.True(grip > 8f, $"grips only {grip} m/s²");
        Assert.True(slipAtHalfG <= 2.5f, $"body slip {slipAtHalfG} degrees at 5 m/s²");
        Assert.True(slipAtLimit <= 6f, $"body slip {slipAtLimit} degrees at the limit");
        // A key held down gives a player's full lock: it must not scrub away the grip a finer angle has.
        Assert.True(lockLateral >= 0.85f * grip, $"full lock holds {lockLateral} m/s² of {grip}");
        Assert.True(tapSlip <= 5f, $"a tap swung the body {tapSlip} degrees off its path");
        Assert.True(settled is not null && settled <= 1f, $"straight again only after {settled} s");
    }

    [Theory]
    [MemberData(nameof(ProvingGround.EveryCar), MemberType = typeof(ProvingGround))]
    public void Held_at_full_lock_with_the_throttle_down_from_100_kmh_the_car_keeps_70(int car)
    {
        using var rig = HandlingRig.AtSpeed(car, 100f);
        float slowest = float.MaxValue;
        for (int i = 0; i < HandlingRig.Frames(4f); i++)
        {
            rig.Command(1f, 1f);
            slowest = MathF.Min(slowest, rig.Ground.SpeedKmh);
        }
        output.WriteLine($"{CarTemplates.Info[car].DisplayName}: W and D held from 100 km/h for 4 s: down to {slowest:0} km/h, {rig.Ground.SpeedKmh:0} at the end");
        // The front-driven Pip once fell to 47 km/h here, its front tyres scrubbing at full lock.
        Assert.True(slowest >= 70f, $"fell to {slowest} km/h");
    }

    [Theory]
    [MemberData(nameof(ProvingGround.EveryCar), MemberType = typeof(ProvingGround))]
    public void The_brake_stops_from_100_within_45_m_and_with_full_lock_turns_the_car_further(int car)
    {
        float distance, swung;
        using (var rig = HandlingRig.AtSpeed(car, 100f))
        {
            var start = rig.Ground.Position;
            float heading = rig.Heading;
            for (int i = 0; i < HandlingRig.Frames(10f) && rig.Ground.SpeedKmh > 0.5f; i++) rig.Command(0f, 0f, 1);
            distance = Vector3.Distance(start, rig.Ground.Position);
            swung = rig.Heading - heading;
        }
        float lockAlone = TurnAt60(car, brake: 0);
        float withBrake = TurnAt60(car, brake: 1);
        output.WriteLine($"{CarTemplates.Info[car].DisplayName}: 100 km/h to rest in {distance:0.0} m, heading moved {swung:0.0}°; " +
            $"full lock at 60 km/h for 1.5 s turns {lockAlone:0}°, with the brake {withBrake:0}° ({withBrake / lockAlone:0.00}×)");
        Assert.True(distance <= 45f, $"{distance} m");
        Assert.True(MathF.Abs(swung) < 3f, $"swung {swung} degrees");
        // Every car brakes its rear: a locked rear skids and lets the tail swing round, a handbrake turn.
        Assert.True(withBrake >= 1.2f * lockAlone, $"with the brake {withBrake} degrees, lock alone {lockAlone}");
    }

    /// <summary>Degrees the car turns in 1.5 s of a player's full lock from 60 km/h, the motor off.</summary>
    private static float TurnAt60(int car, int brake)
    {
        using var rig = HandlingRig.AtSpeed(car, 60f);
        float heading = rig.Heading;
        for (int i = 0; i < HandlingRig.Frames(1.5f); i++) rig.Command(0f, 1f, brake);
        return rig.Heading - heading;
    }

    /// <summary>
    /// A 0.2 s tap of full steer with the speed held: the most the body slips, and the seconds from the
    /// release to when it runs straight for good (body slip under half a degree, turning under a degree a second).
    /// </summary>
    private static (float Slip, float? Settled) Tap(int car, float kmh)
    {
        using var rig = HandlingRig.AtSpeed(car, kmh);
        float worst = 0f;
        for (int i = 0; i < HandlingRig.Frames(0.2f); i++)
        {
            rig.Command(rig.Governor(kmh), 1f);
            worst = MathF.Max(worst, MathF.Abs(rig.Sideslip));
        }
        float? settled = null;
        for (int i = 0; i < HandlingRig.Frames(3f); i++)
        {
            rig.Command(rig.Governor(kmh), 0f);
            worst = MathF.Max(worst, MathF.Abs(rig.Sideslip));
            bool straight = MathF.Abs(rig.Sideslip) < 0.5f && MathF.Abs(rig.YawRate) < 1f * MathF.PI / 180f;
            if (!straight) settled = null;
            else settled ??= (i + 1) * ProvingGround.Frame;
        }
        return (worst, settled);
    }

    /// <summary>Body slip where the sweep's sideways acceleration passes <paramref name="lateral"/>, between the angles either side.</summary>
    private static float SlipAt(List<(float Angle, float Lateral, float Slip)> sweep, float lateral)
    {
        for (int i = 1; i < sweep.Count; i++)
        {
            var (a, b) = (sweep[i - 1], sweep[i]);
            if (a.Lateral <= lateral && b.Lateral >= lateral)
                return a.Slip + (b.Slip - a.Slip) * (lateral - a.Lateral) / MathF.Max(b.Lateral - a.Lateral, 1e-3f);
        }
        return sweep[0].Lateral >= lateral ? sweep[0].Slip : float.NaN;
    }
}
