/*
 * Takes a snapshot of pointer, wheel, gamepad presence and typed text in Poll, while key, button
 * and axis queries ask raylib when called. Poll has to run each frame before the snapshot
 * properties are read. Gamepad queries go through GamepadMapping, so callers see just the
 * platform's names and ranges.
 */
using System.Numerics;
using System.Text;
using Pitstake.Platform.Input;
using Raylib_cs;
using GamepadAxis = Pitstake.Platform.Input.GamepadAxis;
using GamepadButton = Pitstake.Platform.Input.GamepadButton;

namespace Pitstake.Desktop.Input;

/// <summary>The window's keyboard, mouse and first gamepad. Our key codes are raylib's, so keys pass straight through.</summary>
internal sealed class RaylibInputBackend : IInputBackend
{
    private const int Pad = 0;
    private readonly StringBuilder typed = new();
    private string typedText = "";

    public void Poll()
    {
        PointerPosition = Raylib.GetMousePosition();
        // A touch counts as a press, so callers need no separate touch path.
        IsPointerDown = Raylib.IsMouseButtonDown(MouseButton.Left) || Raylib.GetTouchPointCount() > 0;
        WheelDelta = Raylib.GetMouseWheelMove();
        IsGamepadAvailable = Raylib.IsGamepadAvailable(Pad);

        typed.Clear();
        // Empties raylib's queue of typed characters, which yields 0 once drained. Surrogates and
        // values above 0x10FFFF are skipped because ConvertFromUtf32 throws on them.
        for (int c = Raylib.GetCharPressed(); c > 0; c = Raylib.GetCharPressed())
            if (c <= 0x10FFFF && (c < 0xD800 || c > 0xDFFF)) typed.Append(char.ConvertFromUtf32(c));
        // Most frames nobody types: keep handing out the same empty string.
        typedText = typed.Length == 0 ? "" : typed.ToString();
    }

    public bool IsKeyDown(Key key) => key != Key.None && Raylib.IsKeyDown((KeyboardKey)(int)key);

    public bool IsGamepadAvailable { get; private set; }

    public bool IsGamepadButtonDown(GamepadButton button)
    {
        var b = GamepadMapping.ToRaylib(button);
        // A button without a raylib counterpart maps to Unknown and reads as not pressed.
        return b != Raylib_cs.GamepadButton.Unknown && Raylib.IsGamepadButtonDown(Pad, b);
    }

    public float GetGamepadAxis(GamepadAxis axis) =>
        GamepadMapping.FromRaylib(axis, Raylib.GetGamepadAxisMovement(Pad, GamepadMapping.ToRaylib(axis)));

    public Vector2 PointerPosition { get; private set; }
    public bool IsPointerDown { get; private set; }
    public float WheelDelta { get; private set; }
    public string TypedText => typedText;
}
