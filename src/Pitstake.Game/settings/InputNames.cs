/*
 * Turns an action, a key or a pad button into the short text a player reads, through three
 * overloads of one name that the compiler picks by argument type. Each is a pure lookup with no
 * shared state, so calls may come in any order. A value without an arm of its own falls back to
 * its enum member name, so a newly added member still shows something, only in its code spelling.
 */
using Pitstake.Platform.Input;

namespace Pitstake.Game.settings;

/// <summary>How keys, pad buttons and actions read on the controls screen.</summary>
public static class InputNames
{
    /// <summary>
    /// The wording follows what the car does with the action, not the member's name: Brake feeds
    /// the handbrake input in carcontr, so it reads "Handbrake", and the word "Brake" goes to
    /// Reverse.
    /// </summary>
    public static string Of(InputAction action) => action switch
    {
        InputAction.Throttle => "Accelerate",
        InputAction.Reverse => "Brake / reverse",
        InputAction.SteerLeft => "Steer left",
        InputAction.SteerRight => "Steer right",
        InputAction.Brake => "Handbrake",
        InputAction.Pause => "Pause",
        InputAction.Screenshot => "Screenshot",
        InputAction.Camera => "Camera",
        InputAction.Fullscreen => "Fullscreen",
        InputAction.ResetCar => "Reset car",
        _ => action.ToString(),
    };

    /// <summary>
    /// Digits and letters are worked out by offset, which needs D0 to D9 and A to Z to be
    /// consecutive and ascending in Key. Key.D7 lies 7 past D0, so '0' + 7 gives '7'; without the
    /// cast back to char the sum would print as the number 55.
    /// </summary>
    public static string Of(Key key) => key switch
    {
        >= Key.D0 and <= Key.D9 => ((char)('0' + (key - Key.D0))).ToString(),
        >= Key.A and <= Key.Z => ((char)('A' + (key - Key.A))).ToString(),
        Key.Up => "↑",
        Key.Down => "↓",
        Key.Left => "←",
        Key.Right => "→",
        Key.Escape => "Esc",
        Key.Apostrophe => "'",
        Key.Comma => ",",
        Key.Minus => "-",
        Key.Period => ".",
        Key.Slash => "/",
        Key.Semicolon => ";",
        Key.Equal => "=",
        Key.LeftBracket => "[",
        Key.Backslash => "\\",
        Key.RightBracket => "]",
        Key.Grave => "`",
        Key.PageUp => "Page Up",
        Key.PageDown => "Page Down",
        Key.LeftShift => "Left Shift",
        Key.RightShift => "Right Shift",
        Key.LeftControl => "Left Ctrl",
        Key.RightControl => "Right Ctrl",
        Key.LeftAlt => "Left Alt",
        Key.RightAlt => "Right Alt",
        _ => key.ToString(),
    };

    /// <summary>Named after the common pad: A at the bottom of the face buttons, B to its right.</summary>
    public static string Of(GamepadButton button) => button switch
    {
        GamepadButton.FaceDown => "Pad A",
        GamepadButton.FaceRight => "Pad B",
        GamepadButton.FaceLeft => "Pad X",
        GamepadButton.FaceUp => "Pad Y",
        GamepadButton.LeftShoulder => "LB",
        GamepadButton.RightShoulder => "RB",
        GamepadButton.DpadUp => "D-pad ↑",
        GamepadButton.DpadDown => "D-pad ↓",
        GamepadButton.DpadLeft => "D-pad ←",
        GamepadButton.DpadRight => "D-pad →",
        GamepadButton.Select => "Back",
        GamepadButton.Start => "Start",
        GamepadButton.LeftStick => "L3",
        GamepadButton.RightStick => "R3",
        _ => button.ToString(),
    };
}
