namespace Pitstake.Game.content.cars;

/// <summary>Which axle the engine drives.</summary>
public enum Drivetrain
{
    Rear,
    Front,
    All,
}
