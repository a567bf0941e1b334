using System.Numerics;

namespace Pitstake.Platform.Input;

/// <summary>Where raw input comes from: the window's keyboard, mouse and gamepad, or a test script.</summary>
public interface IInputBackend
{
    /// <summary>Called once at the start of every frame, before anything reads.</summary>
    void Poll();

    bool IsKeyDown(Key key);

    bool IsGamepadAvailable { get; }
    bool IsGamepadButtonDown(GamepadButton button);

    /// <summary>Sticks in −1..1 with up as +1 on the Y axes; triggers in 0..1.</summary>
    float GetGamepadAxis(GamepadAxis axis);

    /// <summary>Whether anything points at the window at all; without a pointer the interface skips its hit test.</summary>
    bool HasPointer => true;

    /// <summary>Pointer in window pixels, top-left origin.</summary>
    Vector2 PointerPosition { get; }
    bool IsPointerDown { get; }

    /// <summary>Mouse wheel movement since the last poll.</summary>
    float WheelDelta { get; }

    /// <summary>Characters typed since the last poll.</summary>
    string TypedText { get; }
}
