namespace Pitstake.Platform.Physics;

public enum ForceMode
{
    /// <summary>Newtons, scaled by the body's mass.</summary>
    Force,
    /// <summary>Metres per second squared: the body's mass does not scale it.</summary>
    Acceleration,
    Impulse,
    VelocityChange,
}
