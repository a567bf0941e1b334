namespace Pitstake.Platform.Input;

/// <summary>What a car's input step reads: the "Vertical" and "Horizontal" axes and whether the brake is held.</summary>
public readonly record struct DrivingInput(float Vertical, float Horizontal, bool Brake);
