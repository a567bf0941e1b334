/*
 * Follows the player's input through one physics step of carcontr: keys or joystick plus the
 * overrides become gasInput and steerInput, these and the speed decide handbrakeInput, and all
 * three end up as torque, steering angle and brake torque on the wheels. Each test makes its own
 * CarRig and usually steps it first, so the keyboard axes are at full travel. It then sets the
 * values under test and takes a single step, so the asserts see the result of exactly that step.
 */
using System.Numerics;
using Pitstake.Platform.Input;
using Xunit;

namespace Pitstake.Tests.Vehicle;

/// <summary>The player's input step: what it reads, what it sums, when it brakes.</summary>
public sealed class InputStepTests
{
    /// <summary>Keys held long enough for the keyboard axes to reach full travel.</summary>
    private const int AxisWarmUpSteps = 25;

    /// <summary>
    /// Sums are not clamped: W gives 1 and an override of 1 makes 2. With no input the brake goes
    /// on at 0.9 m/s but not at 1.0, and a steering override of 0.05 is enough to keep it off at a
    /// standstill.
    /// </summary>
    [Theory]
    // keys, override gas, override steer, breaks, speed m/s -> gasInput, steerInput, handbrake
    [InlineData("W", 1f, 0f, false, 5f, 2f, 0f, 0)]
    [InlineData("W", 0f, 0f, false, 5f, 1f, 0f, 0)]
    [InlineData("S", 0f, 0f, false, 5f, -1f, 0f, 0)]
    [InlineData("D", 0f, 0.5f, false, 5f, 0f, 1.5f, 0)]
    [InlineData("A", 0f, -1f, false, 5f, 0f, -2f, 0)]
    [InlineData("", 0.25f, 0f, false, 0f, 0.25f, 0f, 0)]
    [InlineData("", 0f, 0f, false, 0f, 0f, 0f, 1)]
    [InlineData("", 0f, 0f, false, 0.9f, 0f, 0f, 1)]
    [InlineData("", 0f, 0f, false, 1.0f, 0f, 0f, 0)]
    [InlineData("", 0f, 0f, false, 10f, 0f, 0f, 0)]
    [InlineData("", 0f, 0.05f, false, 0f, 0f, 0.05f, 0)]
    [InlineData("W", 0f, 0f, true, 5f, 1f, 0f, 1)]
    [InlineData("W Space", 0f, 0f, false, 20f, 1f, 0f, 1)]
    [InlineData("Space", 0f, 0f, false, 20f, 0f, 0f, 1)]
    public void Desktop_sums_axes_and_overrides_and_decides_the_brake(
        string keys, float gasOverride, float steerOverride, bool breaks, float speed,
        float gas, float steer, int handbrake)
    {
        // Without offline, and with no owned network view, the controller would not read input at
        // all.
        using var rig = CarRig.Create(configure: c => c.offline = true);
        // An empty string splits into no entries, so those rows hold no key.
        foreach (var key in keys.Split(' ', StringSplitOptions.RemoveEmptyEntries)) rig.Input.Hold(Enum.Parse<Key>(key));
        rig.Steps(AxisWarmUpSteps);
        rig.Controller.gasInputoverride = gasOverride;
        rig.Controller.steerInputoverride = steerOverride;
        rig.Controller.breakin(breaks);
        // Set after the warm-up, because holding W through those steps changes the speed that the
        // brake decision and the torque cut depend on.
        rig.Body.Velocity = new Vector3(0f, 0f, speed);
        rig.Steps(1);

        Assert.Equal(gas, rig.Controller.gasInput, 4);
        Assert.Equal(steer, rig.Controller.steerInput, 4);
        Assert.Equal(handbrake, rig.Controller.handbrakeInput);
        // The decision reaches the wheels through carmotor and addbrake (Full: all four).
        float torque = speed * 3.6f >= CarRig.TopSpeed ? 0f : CarRig.Torque * gas;
        // Below top speed the torque follows the unclamped sum, so a gas of 2 expects twice
        // CarRig.Torque.
        Assert.Equal(torque, rig.RearLeft.MotorTorque, 3);
        Assert.Equal(CarRig.SteerAngle * steer, rig.FrontRight.SteerAngle, 3);
        Assert.All(rig.Wheels, w => Assert.Equal(handbrake * CarRig.BrakeTorque, w.BrakeTorque));
    }

    /// <summary>
    /// Second row: stick -1 plus override 1 gives 0. Third row: with HorizontalOnly the vertical 1
    /// adds nothing, so gas is the override's 1 and not 2.
    /// </summary>
    [Theory]
    [InlineData(0.5f, -0.25f, false, 0f, 0.5f, -0.25f)]
    [InlineData(-1f, 1f, false, 1f, 0f, 1f)]
    [InlineData(1f, 0.3f, true, 1f, 1f, 0.3f)]
    public void Mobile_reads_the_joystick_not_the_keyboard(float stickV, float stickH, bool horizontalOnly, float gasOverride, float gas, float steer)
    {
        using var rig = CarRig.Create(mobile: true, configure: c => c.offline = true);
        // W and A are held as decoys: if the keyboard counted, gas would come out higher and
        // steering lower than expected.
        rig.Input.Hold(Key.W);
        rig.Input.Hold(Key.A);
        rig.Steps(AxisWarmUpSteps);
        rig.Joystick.Vertical = stickV;
        rig.Joystick.Horizontal = stickH;
        rig.Joystick.HorizontalOnly = horizontalOnly;
        rig.Controller.gasInputoverride = gasOverride;
        rig.Body.Velocity = new Vector3(0f, 0f, 5f);
        rig.Steps(1);

        Assert.Equal(gas, rig.Controller.gasInput, 4);
        Assert.Equal(steer, rig.Controller.steerInput, 4);
    }

    [Fact]
    public void Touching_the_throttle_releases_the_standstill_brake_in_the_same_step()
    {
        using var rig = CarRig.Create(configure: c => c.offline = true);
        rig.Steps(2);
        Assert.Equal(1, rig.Controller.handbrakeInput);
        rig.Controller.gasInputoverride = 1f;
        // A single step must do, so the throttle has to be read before the brake is decided.
        rig.Steps(1);
        Assert.Equal(0, rig.Controller.handbrakeInput);
        Assert.All(rig.Wheels, w => Assert.Equal(0f, w.BrakeTorque));
    }

    /// <summary>
    /// Input is read when the car is offline or owned here, but AI overrules both.
    /// </summary>
    [Theory]
    [InlineData(false, false, false, false)]
    [InlineData(true, false, false, true)]
    [InlineData(false, false, true, true)]
    [InlineData(true, true, false, false)]
    [InlineData(false, true, true, false)]
    public void Only_the_local_players_car_reads_input(bool offline, bool ai, bool ownedHere, bool reads)
    {
        using var rig = CarRig.Create(configure: c =>
        {
            c.offline = offline;
            c.AI = ai;
        });
        // Left out otherwise, so the first row covers a car with no network view.
        if (ownedHere) rig.Car.AddComponent(new OwnedView());
        rig.Input.Hold(Key.W);
        rig.Steps(AxisWarmUpSteps);
        // W is held in all rows, so zero gas means the key was ignored, not that it was missing.
        Assert.Equal(reads, rig.Controller.gasInput > 0f);
        Assert.Equal(reads, rig.RearLeft.MotorTorque > 0f);
    }

    private sealed class OwnedView : Pitstake.Platform.Core.Component, Pitstake.Game.vehicle.INetworkView
    {
        public bool IsMine => true;
    }
}
