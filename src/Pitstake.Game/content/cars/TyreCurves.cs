using Pitstake.Platform.Physics;

namespace Pitstake.Game.content.cars;

/// <summary>Tyre friction curves; the grip figure scales the whole curve.</summary>
internal static class TyreCurves
{
    /// <summary>
    /// The rear tyres hold a tenth more sideways than the front. When a corner asks too much, the front
    /// lets go first: the car runs wide and straightens by itself instead of swapping ends. Locked rear
    /// wheels still swing the tail out for a drift.
    /// </summary>
    public const float RearSideGrip = 1.1f;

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

    public static FrictionCurve RearSideways(float grip) => Sideways(grip * RearSideGrip);
}
