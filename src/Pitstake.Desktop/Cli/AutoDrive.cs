namespace Pitstake.Desktop.Cli;

/// <summary>Constant throttle and steering, each −1..1, fed to the game as if a gamepad stick held them.</summary>
public readonly record struct AutoDrive(float Throttle, float Steer);
