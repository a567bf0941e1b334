namespace Pitstake.Platform.Input;

/// <summary>What the player can do; each has keys and gamepad buttons bound to it.</summary>
public enum InputAction
{
    Throttle,
    Reverse,
    SteerLeft,
    SteerRight,
    Brake,
    Pause,
    Screenshot,
    Camera,
    Fullscreen,
    /// <summary>Puts the player's car back on the road.</summary>
    ResetCar,
}
