using Pitstake.Platform.Physics;

namespace Pitstake.Game.content.cars;

/// <summary>Tyre friction curves; the grip figure scales the whole curve.</summary>
internal static class TyreCurves
{
    public static FrictionCurve Forward(float grip) => new()
    {
        ExtremumSlip = 0.4f,
        ExtremumValue = 1f,
        AsymptoteSlip = 0.8f,
        AsymptoteValue = 0.9f,
        Stiffness = grip,
    };

    public static FrictionCurve Sideways(float grip) => new()
    {
        ExtremumSlip = 0.2f,
        ExtremumValue = 1f,
        AsymptoteSlip = 0.5f,
        AsymptoteValue = 0.75f,
        Stiffness = grip,
    };
}
