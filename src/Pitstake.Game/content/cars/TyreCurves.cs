using Pitstake.Platform.Physics;

namespace Pitstake.Game.content.cars;

/// <summary>Tyre friction curves; the grip figure scales the whole curve.</summary>
internal static class TyreCurves
{
    /// <summary>
    /// The rear tyres' best sideways grip against the front's. A little more, and at a smaller slip: when a
    /// corner asks too much the front lets go first, so the car runs wide and straightens by itself
    /// instead of swapping ends.
    /// </summary>
    public const float RearSideGrip = 1.1f;

    /// <summary>Sideways slip (the sine of the slip angle) where the front tyres grip best: about 7 degrees.</summary>
    public const float FrontPeakSlip = 0.125f;

    /// <summary>Where the rear tyres grip best: about 6 degrees, so at the front's limit the tail barely slides.</summary>
    public const float RearPeakSlip = 0.1f;

    /// <summary>
    /// Where the straight part of the sideways curve ends, as a share of the peak slip; from there it
    /// bends over gently to the peak, so the car tells the driver it is near the limit.
    /// </summary>
    public const float SideKnee = 0.15f;

    /// <summary>
    /// The rear's straight part runs nearly to its peak: firm from the first degree, it damps the car's
    /// swing after a flick of the wheel at speed.
    /// </summary>
    public const float RearKnee = 0.05f;

    /// <summary>Metres a tyre rolls while its sideways force builds to what a new slip asks.</summary>
    public const float RelaxationLength = 0.3f;

    public static FrictionCurve Forward(float grip) => new()
    {
        ExtremumSlip = 0.4f,
        ExtremumValue = 1f,
        AsymptoteSlip = 0.8f,
        AsymptoteValue = 0.9f,
        Stiffness = grip,
    };

    /// <summary>
    /// Past the peak the front's grip falls gently, by 15 % at a slip of 0.6 (about 37 degrees), so a
    /// front wheel steered past its best angle scrubs rather than lets go.
    /// </summary>
    public static FrictionCurve Sideways(float grip) => new()
    {
        ExtremumSlip = FrontPeakSlip,
        ExtremumValue = 1f,
        AsymptoteSlip = 0.6f,
        AsymptoteValue = 0.85f,
        Stiffness = grip,
        Knee = SideKnee,
    };

    /// <summary>
    /// The rear: <paramref name="rearSideGrip"/> times the front's peak, reached at a smaller slip, and a
    /// slide well under the front's best, so a tail that has been kicked out (a locked rear, too much
    /// throttle) keeps swinging until the driver catches it.
    /// </summary>
    public static FrictionCurve RearSideways(float grip, float rearSideGrip = RearSideGrip) => new()
    {
        ExtremumSlip = RearPeakSlip,
        ExtremumValue = rearSideGrip,
        AsymptoteSlip = 0.6f,
        AsymptoteValue = 0.8f,
        Stiffness = grip,
        Knee = RearKnee,
    };
}
