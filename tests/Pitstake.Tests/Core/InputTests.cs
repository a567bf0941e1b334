/*
 * Drives the input system with scripted keys and pad and checks what the game reads back from it.
 * Each test holds or releases something on the script, steps the engine so that the change is
 * taken in, and then asks for keys, actions or axes. Covered are one-frame presses, gliding axes,
 * the stick's dead zone, rebinding, and that steady polling allocates no memory.
 */
using Pitstake.Platform.Input;

namespace Pitstake.Tests.Core;

public class InputTests
{
    [Fact]
    public void Reading_keys_pad_and_actions_every_frame_allocates_nothing_and_presses_show_once()
    {
        var keys = new ScriptedInput();
        var engine = TestEngine.Create(keys);
        keys.Hold(Key.W);
        keys.Hold(Key.Space);
        keys.Hold(GamepadButton.DpadLeft);
        engine.Step(1);
        Assert.True(engine.Input.GetKeyDown(Key.W));
        Assert.True(engine.Input.GetActionDown(InputAction.Brake));
        // Runs past the frame of the presses first, so that the measured 200 frames hold steady
        // input only.
        engine.Step(5);

        Assert.Equal(0, Allocations.Steady(() => engine.Step(200)));
        Assert.True(engine.Input.GetKey(Key.W));
        // W is still held, but its press showed only in the frame it went down; the release below
        // likewise shows for one frame.
        Assert.False(engine.Input.GetKeyDown(Key.W));
        Assert.False(engine.Input.GetActionDown(InputAction.Brake));
        Assert.True(engine.Input.GetAction(InputAction.SteerLeft));
        keys.Release(Key.W);
        engine.Step(1);
        Assert.True(engine.Input.GetKeyUp(Key.W));
        engine.Step(1);
        Assert.False(engine.Input.GetKeyUp(Key.W));
    }

    [Fact]
    public void A_held_key_glides_the_axis_to_one_and_release_returns_it_to_exactly_zero()
    {
        var keys = new ScriptedInput();
        var engine = TestEngine.Create(keys);
        keys.Hold(Key.W);
        engine.Step(1);
        float first = engine.Input.GetAxis(InputSystem.Vertical);
        // After one frame the axis has left zero but is far from 1, so a key does not act at full
        // strength at once.
        Assert.InRange(first, 0.01f, 0.2f);
        engine.Step(30);
        // Compared without a tolerance: the glide has to end on exactly 1, and on exactly 0 after
        // the release, or a car would keep a trace of throttle.
        Assert.Equal(1f, engine.Input.GetAxis(InputSystem.Vertical));
        keys.Release(Key.W);
        engine.Step(30);
        Assert.Equal(0f, engine.Input.GetAxis(InputSystem.Vertical));
    }

    [Theory]
    [InlineData(Key.W, InputSystem.Vertical, 1f)]
    [InlineData(Key.Up, InputSystem.Vertical, 1f)]
    [InlineData(Key.S, InputSystem.Vertical, -1f)]
    [InlineData(Key.Down, InputSystem.Vertical, -1f)]
    [InlineData(Key.D, InputSystem.Horizontal, 1f)]
    [InlineData(Key.Right, InputSystem.Horizontal, 1f)]
    [InlineData(Key.A, InputSystem.Horizontal, -1f)]
    [InlineData(Key.Left, InputSystem.Horizontal, -1f)]
    public void Keys_drive_their_axis(Key key, string axis, float expected)
    {
        var keys = new ScriptedInput();
        var engine = TestEngine.Create(keys);
        keys.Hold(key);
        // Sixty frames are enough for the glide to finish, so the smoothed and the raw axis must
        // agree.
        engine.Step(60);
        Assert.Equal(expected, engine.Input.GetAxis(axis));
        Assert.Equal(expected, engine.Input.GetAxisRaw(axis));
    }

    [Fact]
    public void Gamepad_stick_and_triggers_pass_through_with_a_dead_zone()
    {
        var pad = new ScriptedInput();
        var engine = TestEngine.Create(pad);
        pad.SetAxis(GamepadAxis.LeftX, 0.1f);
        pad.SetAxis(GamepadAxis.RightTrigger, 1f);
        engine.Step(1);
        // A stick at 0.1 lies inside the dead zone and reads as exactly 0.
        Assert.Equal(0f, engine.Input.GetAxis(InputSystem.Horizontal));
        // The trigger reaches 1 in a single frame, as does the stick below; unlike keys, the pad's
        // axes do not glide.
        Assert.Equal(1f, engine.Input.GetAxis(InputSystem.Vertical));
        pad.SetAxis(GamepadAxis.LeftX, -1f);
        engine.Step(1);
        Assert.Equal(-1f, engine.Input.GetAxis(InputSystem.Horizontal));
    }

    [Fact]
    public void Space_is_the_brake_and_a_rebound_key_moves_the_action()
    {
        var keys = new ScriptedInput();
        var engine = TestEngine.Create(keys);
        keys.Hold(Key.Space);
        engine.Step(1);
        Assert.True(engine.Input.GetAction(InputAction.Brake));

        // Space stays held throughout, so the brake letting go in the next frame shows that the
        // new key replaces the old one and is not added to it.
        engine.Input.Bindings.BindKey(InputAction.Brake, Key.B);
        engine.Step(1);
        Assert.False(engine.Input.GetAction(InputAction.Brake));
        keys.Hold(Key.B);
        engine.Step(1);
        Assert.True(engine.Input.GetAction(InputAction.Brake));

        engine.Input.Bindings.ResetToDefaults();
        engine.Step(1);
        Assert.True(engine.Input.GetAction(InputAction.Brake)); // Space is still held
    }
}
