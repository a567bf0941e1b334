/*
 * Holds input state that the caller sets directly and the input system reads back through the
 * backend interface. Nothing changes between calls: a key stays down until it is released, and
 * wheel movement and typed text stay until they are set again, because Poll does nothing.
 */
using System.Numerics;

namespace Pitstake.Platform.Input;

/// <summary>Input set by hand: tests and the headless host hold keys and move sticks through this.</summary>
public sealed class ScriptedInput : IInputBackend
{
    private readonly HashSet<Key> keys = new();
    private readonly HashSet<GamepadButton> buttons = new();
    private readonly Dictionary<GamepadAxis, float> axes = new();

    public void Poll() { }

    public void Hold(Key key) => keys.Add(key);
    public void Release(Key key) => keys.Remove(key);
    /// <summary>
    /// Leaves the pointer position, wheel, typed text and both availability flags as they were.
    /// </summary>
    public void ReleaseAll()
    {
        keys.Clear();
        buttons.Clear();
        axes.Clear();
        IsPointerDown = false;
    }

    public void Hold(GamepadButton button) => buttons.Add(button);
    public void Release(GamepadButton button) => buttons.Remove(button);
    public void SetAxis(GamepadAxis axis, float value) => axes[axis] = value;

    public bool IsKeyDown(Key key) => keys.Contains(key);
    public bool IsGamepadAvailable { get; set; } = true;
    public bool IsGamepadButtonDown(GamepadButton button) => buttons.Contains(button);
    /// <summary>
    /// An axis that was never set, or was cleared by ReleaseAll, reads 0.
    /// </summary>
    public float GetGamepadAxis(GamepadAxis axis) => axes.GetValueOrDefault(axis);
    public bool HasPointer { get; set; } = true;
    public Vector2 PointerPosition { get; set; }
    public bool IsPointerDown { get; set; }
    public float WheelDelta { get; set; }
    public string TypedText { get; set; } = "";
}
