/*
 * Answers every query with a neutral value, so an input system polling it finds nothing held or
 * moved; HasPointer must be spelled out because the interface defaults it to true.
 */
using System.Numerics;

namespace Pitstake.Platform.Input;

/// <summary>Nobody at the controls.</summary>
public sealed class NullInputBackend : IInputBackend
{
    public void Poll() { }
    public bool IsKeyDown(Key key) => false;
    public bool IsGamepadAvailable => false;
    public bool IsGamepadButtonDown(GamepadButton button) => false;
    public float GetGamepadAxis(GamepadAxis axis) => 0f;
    public bool HasPointer => false;
    public Vector2 PointerPosition => Vector2.Zero;
    public bool IsPointerDown => false;
    public float WheelDelta => 0f;
    public string TypedText => "";
}
