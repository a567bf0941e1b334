using Pitstake.Platform.Input;
using RlAxis = Raylib_cs.GamepadAxis;
using RlButton = Raylib_cs.GamepadButton;

namespace Pitstake.Desktop.Input;

/// <summary>Our gamepad names and conventions against raylib's (GLFW's): button names, stick sign, trigger range.</summary>
public static class GamepadMapping
{
    public static RlButton ToRaylib(GamepadButton button) => button switch
    {
        GamepadButton.FaceDown => RlButton.RightFaceDown,
        GamepadButton.FaceRight => RlButton.RightFaceRight,
        GamepadButton.FaceLeft => RlButton.RightFaceLeft,
        GamepadButton.FaceUp => RlButton.RightFaceUp,
        GamepadButton.LeftShoulder => RlButton.LeftTrigger1,
        GamepadButton.RightShoulder => RlButton.RightTrigger1,
        GamepadButton.DpadUp => RlButton.LeftFaceUp,
        GamepadButton.DpadDown => RlButton.LeftFaceDown,
        GamepadButton.DpadLeft => RlButton.LeftFaceLeft,
        GamepadButton.DpadRight => RlButton.LeftFaceRight,
        GamepadButton.Select => RlButton.MiddleLeft,
        GamepadButton.Start => RlButton.MiddleRight,
        GamepadButton.LeftStick => RlButton.LeftThumb,
        GamepadButton.RightStick => RlButton.RightThumb,
        _ => RlButton.Unknown,
    };

    public static RlAxis ToRaylib(GamepadAxis axis) => axis switch
    {
        GamepadAxis.LeftX => RlAxis.LeftX,
        GamepadAxis.LeftY => RlAxis.LeftY,
        GamepadAxis.RightX => RlAxis.RightX,
        GamepadAxis.RightY => RlAxis.RightY,
        GamepadAxis.LeftTrigger => RlAxis.LeftTrigger,
        _ => RlAxis.RightTrigger,
    };

    /// <summary>
    /// raylib's reading of an axis in our terms: its sticks are +1 downward and ours +1 upward; its
    /// triggers rest at −1 and ours at 0, fully pressed 1.
    /// </summary>
    public static float FromRaylib(GamepadAxis axis, float raw)
    {
        if (!float.IsFinite(raw)) return 0f;
        return axis switch
        {
            GamepadAxis.LeftY or GamepadAxis.RightY => Math.Clamp(-raw, -1f, 1f),
            GamepadAxis.LeftTrigger or GamepadAxis.RightTrigger => Math.Clamp((raw + 1f) * 0.5f, 0f, 1f),
            _ => Math.Clamp(raw, -1f, 1f),
        };
    }
}
