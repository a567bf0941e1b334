using Pitstake.Game.content.cars;
using Pitstake.Platform.Core;

namespace Pitstake.Tests.Vehicle;

/// <summary>
/// Drives a car on the proving ground the way the state of the art measures handling: speed held by the
/// throttle, the steering held or tapped, the car's own figures read each frame. The test steers through
/// <c>carmotor</c> with the car's own driver turned off, so a player's car (no computer driver) takes the
/// player's steering.
/// </summary>
internal sealed class HandlingRig : IDisposable
{
    private HandlingRig(ProvingGround ground) => Ground = ground;

    public ProvingGround Ground { get; }

    /// <summary>A car brought up to <paramref name="kmh"/> in a straight line, steered from now on by the test.</summary>
    public static HandlingRig AtSpeed(int car, float kmh, bool computer = false)
    {
        var ground = ProvingGround.Create(car);
        ground.Controller.offline = false;
        ground.Controller.AI = computer;
        var rig = new HandlingRig(ground);
        int frames = Frames(60f);
        for (int i = 0; i < frames && ground.SpeedKmh < kmh; i++) rig.Command(1f, 0f);
        rig.Hold(kmh, 0f, 1f);
        return rig;
    }

    /// <summary>One frame with one command, brakes as given.</summary>
    public void Command(float direction, float steer, int brake = 0)
    {
        Ground.Controller.addbrake(brake);
        Ground.Controller.carmotor(direction, steer);
        Ground.Engine.Step(1, ProvingGround.Frame);
    }

    /// <summary>Throttle that holds the speed as far as the car can.</summary>
    public float Governor(float kmh) => Math.Clamp((kmh - Ground.SpeedKmh) * 0.3f, -1f, 1f);

    public void Hold(float kmh, float steer, float seconds)
    {
        for (int i = 0; i < Frames(seconds); i++) Command(Governor(kmh), steer);
    }

    /// <summary>
    /// Holds the steering for a few seconds with the speed held, and gives the sideways acceleration and
    /// body slip averaged over the last second.
    /// </summary>
    public (float Lateral, float Slip) Steady(float kmh, float steer, float seconds = 4f)
    {
        int frames = Frames(seconds), measured = Frames(1f);
        float lateral = 0f, slip = 0f;
        for (int i = 0; i < frames; i++)
        {
            Command(Governor(kmh), steer);
            if (i >= frames - measured)
            {
                lateral += Lateral;
                slip += Sideslip;
            }
        }
        return (MathF.Abs(lateral / measured), MathF.Abs(slip / measured));
    }

    /// <summary>Sideways acceleration of the path, m/s²: yaw rate of the velocity's direction times speed.</summary>
    public float Lateral => Ground.Body.AngularVelocity.Y * Ground.Body.Velocity.Length();

    public float YawRate => Ground.Body.AngularVelocity.Y;

    /// <summary>Degrees of yaw, toward +x.</summary>
    public float Heading
    {
        get
        {
            var f = Ground.Car.Transform.Forward;
            return MathF.Atan2(f.X, f.Z) * MathUtil.Rad2Deg;
        }
    }

    /// <summary>Degrees between where the car points and where it goes, on the ground; 0 when nearly still.</summary>
    public float Sideslip
    {
        get
        {
            var f = Ground.Car.Transform.Forward;
            var v = Ground.Body.Velocity;
            if (v.X * v.X + v.Z * v.Z < 1f) return 0f;
            float a = MathF.Atan2(f.X, f.Z) - MathF.Atan2(v.X, v.Z);
            if (a > MathF.PI) a -= MathF.Tau;
            if (a < -MathF.PI) a += MathF.Tau;
            return a * MathUtil.Rad2Deg;
        }
    }

    public static int Frames(float seconds) => (int)MathF.Round(seconds / ProvingGround.Frame);

    public void Dispose() => Ground.Dispose();
}
