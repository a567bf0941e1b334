using System.Numerics;
using Pitstake.Game.vehicle;
using Pitstake.Platform.Input;
using Xunit;

namespace Pitstake.Tests.Vehicle;

/// <summary>The car controller's operations, one row per behaviour, each on a fresh rig.</summary>
public sealed class CarControllerTests
{
    /// <summary>One row of the table: what to do on a fresh rig of this mass, and what must hold.</summary>
    public sealed record Row(string Name, Action<CarRig> Run, float Mass = 1200f)
    {
        public override string ToString() => Name;
    }

    public static TheoryData<Row> Table => new()
    {
        // carmotor: torque on the driving axle, angle on the steering axle, nothing clamped.
        Motor("full throttle, no steer", direction: 1f, steer: 0f, speedKmh: 0f, torque: 100f, angle: 0f),
        Motor("half throttle, half steer", 0.5f, 0.5f, 10f, 50f, 5f),
        Motor("double throttle from the AI", 2f, 0f, 0f, 200f, 0f),
        Motor("five times the steer from the AI", 1f, 5f, 0f, 100f, 50f),
        Motor("AI backing away at -2", -2f, -1f, 0f, -200f, -10f),
        Motor("just under the top speed", 1f, 0f, 49.5f, 100f, 0f),
        Motor("exactly at the top speed", 1f, 1f, 50f, 0f, 10f),
        Motor("above the top speed", 1f, -2f, 80f, 0f, -20f, computer: true),
        // A player's lock narrows with speed (5.5 degrees + 1400 / speed², at most the car's lock); the computer's never does.
        Motor("a player's lock at 100 km/h", 1f, 1f, 100f, 0f, 7.314f, topSpeed: 90),
        Motor("a player's half steer at 100 km/h", 1f, -0.5f, 100f, 0f, -3.657f, topSpeed: 90),
        Motor("a player's lock below 50 km/h is the car's", 1f, 1f, 45f, 100f, 10f),
        Motor("the computer's lock at 100 km/h", 1f, 1f, 100f, 0f, 10f, topSpeed: 90, computer: true),
        Motor("reverse above the top speed", -1f, 0f, 60f, 0f, 0f),
        Motor("top speed 0 stops the motor at rest", 1f, 1f, 0f, 0f, 10f, topSpeed: 0),
        new Row("carmotor never writes an axle that lacks the flag", rig =>
        {
            rig.FrontLeft.MotorTorque = 9f;
            rig.RearLeft.SteerAngle = 7f;
            rig.Controller.carmotor(1f, 1f);
            Assert.Equal(9f, rig.FrontLeft.MotorTorque);
            Assert.Equal(7f, rig.RearLeft.SteerAngle);
            Assert.Equal(0f, rig.RearRight.SteerAngle);
        }),

        // addbrake: which of the four wheels take breakStrents, by the brake setting.
        Brake("front brakes elements 2 and 3", carcontr.breakType.Front, 1, [0, 0, 300, 300]),
        Brake("back brakes elements 0 and 1", carcontr.breakType.Back, 1, [300, 300, 0, 0]),
        Brake("full brakes every axle", carcontr.breakType.Full, 1, [300, 300, 300, 300]),
        Brake("an unknown setting brakes nothing", (carcontr.breakType)7, 1, [0, 0, 0, 0]),
        new Row("releasing the front brakes sets them back to 0", rig =>
        {
            rig.Controller.breaktype = carcontr.breakType.Front;
            rig.Controller.addbrake(1);
            rig.Controller.addbrake(0);
            Assert.All(rig.Wheels, w => Assert.Equal(0f, w.BrakeTorque));
        }),

        // AddDownForce: world down, times speed and factor, as an acceleration at the marker.
        DownForce("none at rest", mass: 1200f, speed: 0f),
        DownForce("10 m/s on a light car", 1000f, 10f),
        DownForce("10 m/s on a heavy car", 1500f, 10f),
        // Tilted, the car's own down points partly sideways and forwards: the push must still be straight down.
        DownForce("10 m/s rolled 40° and pitched 25°", 1200f, 10f, roll: 40f, pitch: 25f),
        DownForce("10 m/s upside down", 1200f, 10f, roll: 180f),

        // enginesoundcontrole: the pitch follows the engine's throttle axis.
        new Row("the pitch climbs 0.01 a step to 1.8, then saw-tooths below 1.81", rig =>
        {
            rig.Input.Hold(Key.W);
            var pitches = PitchesOver(rig, 300);
            int firstPeak = pitches.FindIndex(p => p >= 1.8f);
            Assert.InRange(firstPeak, 78, 81);
            for (int i = 0; i < firstPeak; i++) Assert.Equal(1f + 0.01f * (i + 1), pitches[i], 3);
            Assert.Equal(pitches[firstPeak] - 0.05f, pitches[firstPeak + 1], 4);
            for (int i = firstPeak + 1; i < pitches.Count; i++)
            {
                float step = pitches[i] - pitches[i - 1];
                float expected = pitches[i - 1] >= 1.8f ? -0.05f : 0.01f;
                Assert.Equal(expected, step, 4);
            }
            Assert.InRange(pitches.Skip(firstPeak).Min(), 1.745f, 1.77f);
            Assert.InRange(pitches.Skip(firstPeak).Max(), 1.8f, 1.815f);
        }),
        new Row("released, the pitch falls by 0.05 to at most 1.04 and stays", rig =>
        {
            rig.Input.Hold(Key.W);
            rig.Steps(120);
            rig.Input.Release(Key.W);
            var pitches = PitchesOver(rig, 80);
            float settled = pitches[^1];
            Assert.InRange(settled, 1.04f - 0.05f, 1.04f);
            Assert.All(pitches.TakeLast(30), p => Assert.Equal(settled, p));
            Assert.Contains(pitches.Zip(pitches.Skip(1)), pair => MathF.Abs(pair.First - pair.Second - 0.05f) < 1e-4f);
        }),
        new Row("a pitch at or below 1.04 with no throttle never moves", rig =>
        {
            rig.Sound!.Pitch = 1.02f;
            Assert.All(PitchesOver(rig, 50), p => Assert.Equal(1.02f, p));
        }),

        // speedmeter, through the player's input step.
        Readout("12.99 km/h shows 12", 12.99f, "12"),
        Readout("0.5 km/h shows 0", 0.5f, "0"),
        Readout("0.99 km/h shows 0", 0.99f, "0"),
        Readout("187.6 km/h shows 187", 187.6f, "187"),
        new Row("read-out: written again when something else changed the label", rig =>
        {
            rig.Controller.offline = true;
            rig.Body.Velocity = new Vector3(0f, 0f, 20f / 3.6f + 0.01f);
            rig.Steps(1);
            Assert.Equal("20", rig.Readout.Value);
            rig.Readout.Value = "--";
            rig.Steps(1);
            Assert.Equal("20", rig.Readout.Value);
        }),
    };

    [Theory]
    [MemberData(nameof(Table))]
    public void Controller_behaves_as_the_table_says(Row row)
    {
        using var rig = CarRig.Create(mass: row.Mass);
        row.Run(rig);
    }

    [Fact]
    public void Under_touch_control_the_pitch_never_rises()
    {
        using var rig = CarRig.Create(mobile: true, configure: c => c.offline = true);
        rig.Joystick.SetInput(0f, 1f);
        var pitches = PitchesOver(rig, 100);
        Assert.All(pitches, p => Assert.Equal(1f, p));
        // The stick still drives the car: only the sound ignores it.
        Assert.Equal(CarRig.Torque, rig.RearLeft.MotorTorque);
    }

    [Fact]
    public void A_car_without_an_engine_sound_logs_it_once_and_keeps_driving()
    {
        using var rig = CarRig.Create(withSound: false, configure: c => c.offline = true);
        rig.Input.Hold(Key.W);
        rig.Steps(5);
        // Every step fails the same way (the rig's first step included): logged once, the repeats counted.
        Assert.Equal(1, rig.ErrorsMentioning("ensound"));
        Assert.Equal(1, rig.Engine.Lifecycle.Errors.Tracked);
        // The steps before the engine sound still ran: input, motor and read-out.
        Assert.Equal(CarRig.Torque * rig.Controller.gasInput, rig.RearLeft.MotorTorque);
        Assert.True(rig.Controller.gasInput > 0f);
        Assert.Equal("0", rig.Readout.Value);
    }

    [Fact]
    public void A_missing_marker_ends_the_step_with_an_error_naming_it()
    {
        using var rig = CarRig.Create(configure: c => c.centerofmass = null);
        rig.Steps(3);
        // Once from Start, once from the physics step that fails at every step since.
        Assert.Equal(2, rig.ErrorsMentioning("centerofmass"));
        Assert.Single(rig.Engine.Log.Recent, l => l.Text.Contains("FixedUpdate", StringComparison.Ordinal) && l.Text.Contains("centerofmass", StringComparison.Ordinal));
        // The step stopped at the down force, so the engine pitch never ran.
        rig.Input.Hold(Key.W);
        rig.Steps(3);
        Assert.Equal(1f, rig.Sound!.Pitch);
    }

    private static Row Motor(string name, float direction, float steer, float speedKmh, float torque, float angle, int topSpeed = CarRig.TopSpeed, bool computer = false) =>
        new($"carmotor: {name}", rig =>
        {
            rig.Controller.AI = computer;
            rig.Controller.maxSpeed = topSpeed;
            rig.Body.Velocity = new Vector3(0f, 0f, speedKmh / 3.6f);
            rig.Controller.carmotor(direction, steer);
            Assert.Equal(torque, rig.RearLeft.MotorTorque, 3);
            Assert.Equal(torque, rig.RearRight.MotorTorque, 3);
            Assert.Equal(angle, rig.FrontLeft.SteerAngle, 3);
            Assert.Equal(angle, rig.FrontRight.SteerAngle, 3);
        });

    private static Row Brake(string name, carcontr.breakType type, int strength, float[] expected) =>
        new($"addbrake: {name}", rig =>
        {
            rig.Controller.breaktype = type;
            rig.Controller.addbrake(strength);
            Assert.Equal(expected, rig.Wheels.Select(w => w.BrakeTorque).ToArray());
        });

    private static Row DownForce(string name, float mass, float speed, float roll = 0f, float pitch = 0f) =>
        new($"down force: {name} ({mass} kg)", rig =>
        {
            Assert.Equal(mass, rig.Body.Mass);
            rig.Car.Transform.Rotation = Pitstake.Platform.Core.MathUtil.Euler(pitch, 0f, roll);
            rig.Steps(1); // at rest, so no down force yet: the body takes the new attitude
            rig.Body.Velocity = new Vector3(speed, 0f, 0f);
            rig.Body.AngularVelocity = Vector3.Zero;
            rig.Steps(1);
            float expectedDrop = speed * CarRig.DownForce * CarRig.Step;
            // World down whatever the car's attitude: nothing along x or z, where its own down would lean.
            Assert.Equal(-expectedDrop, rig.Body.Velocity.Y, 3);
            Assert.InRange(rig.Body.Velocity.X, speed - 0.01f, speed); // the body's damping only
            Assert.Equal(0f, rig.Body.Velocity.Z, 3);
            // Pushed at the centre of mass: no spin.
            Assert.True(rig.Body.AngularVelocity.Length() < 1e-3f, $"spin {rig.Body.AngularVelocity}");
        }, mass);

    private static Row Readout(string name, float kmh, string shown) =>
        new($"read-out: {name}", rig =>
        {
            rig.Controller.offline = true;
            rig.Body.Velocity = new Vector3(0f, 0f, kmh / 3.6f);
            rig.Steps(1);
            Assert.Equal(shown, rig.Readout.Value);
        });

    private static List<float> PitchesOver(CarRig rig, int steps)
    {
        var list = new List<float>(steps);
        for (int i = 0; i < steps; i++)
        {
            rig.Steps(1);
            list.Add(rig.Sound!.Pitch);
        }
        return list;
    }
}
