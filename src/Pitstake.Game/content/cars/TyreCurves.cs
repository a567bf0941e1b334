using Pitstake.Platform.Physics;

namespace Pitstake.Game.content.cars;

/// <summary>Tyre friction curves; the grip figure scales the whole curve.</summary>
internal static class TyreCurves
{
    /// <summary>
    /// The rear tyres grip a tenth more firmly sideways than the front, and hold three tenths more before
    /// they let go. When a corner asks too much, the front lets go first: the car runs wide and straightens
    /// by itself instead of swapping ends, even when slowing hard at the limit shifts weight off the
    /// rear. Locked rear wheels still swing the tail out for a drift.
    /// </summary>
    public const float RearSideStiffness = 1.1f;

    /// <summary>The rear tyres' most sideways grip against the front's.</summary>
    public const float RearSideGrip = 1.3f;

    public static FrictionCurve Forward(float grip) => new()
    {
        ExtremumSlip = 0.4f,
        ExtremumValue = 1f,
        AsymptoteSlip = 0.8f,
        AsymptoteValue = 0.9f,
        Stiffness = grip,
    };

    /// <summary>
    /// Past the peak the grip falls gently, a tenth by a slip of 0.8 (about 53 degrees), as a real tyre's
    /// does: the front tyres at full lock still turn the car nearly as hard as at their best angle.
    /// </summary>
    public static FrictionCurve Sideways(float grip) => new()
    {
        ExtremumSlip = 0.2f,
        ExtremumValue = 1f,
        AsymptoteSlip = 0.8f,
        AsymptoteValue = 0.9f,
        Stiffness = grip,
    };

    /// <summary>
    /// The front curve, firmer by <see cref="RearSideStiffness"/>, with its peak raised to
    /// <paramref name="rearSideGrip"/> times the front's at a slip larger by as much: the rear answers
    /// small slips no firmer than that and holds more at the limit.
    /// </summary>
    public static FrictionCurve RearSideways(float grip, float rearSideGrip = RearSideGrip)
    {
        var curve = Sideways(grip * RearSideStiffness);
        float rise = MathF.Max(rearSideGrip / RearSideStiffness, 1f);
        curve.ExtremumSlip *= rise;
        curve.ExtremumValue *= rise;
        curve.AsymptoteValue *= rise;
        return curve;
    }
}
