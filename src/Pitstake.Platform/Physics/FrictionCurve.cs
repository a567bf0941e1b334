namespace Pitstake.Platform.Physics;

/// <summary>
/// Grip against slip: rises from zero to the extremum, falls smoothly to the asymptote and stays there.
/// Up to <see cref="Knee"/> of the extremum slip the rise is a straight line; from there it bends over
/// and meets the extremum level, as a real tyre's does. A knee of 1 rises straight all the way. The
/// value is a friction coefficient, scaled by <see cref="Stiffness"/> and by the ground collider's
/// <see cref="Collider.Friction"/>; times the wheel's load it gives the most force the tyre can pass.
/// </summary>
/// <remarks>
/// <c>new FrictionCurve { … }</c> starts with a stiffness of 1 and a straight rise; <c>default(FrictionCurve)</c>
/// has none and gives no grip at all.
/// </remarks>
public struct FrictionCurve
{
    public float ExtremumSlip;
    public float ExtremumValue;
    public float AsymptoteSlip;
    public float AsymptoteValue;
    public float Stiffness;

    /// <summary>
    /// Share of <see cref="ExtremumSlip"/> (0..1) where the straight part ends. Below 1 the straight
    /// part is steeper, by 2 / (1 + knee), and a parabola takes it over to the extremum level.
    /// </summary>
    public float Knee;

    public FrictionCurve()
    {
        Stiffness = 1f;
        Knee = 1f;
    }

    public FrictionCurve(float extremumSlip, float extremumValue, float asymptoteSlip, float asymptoteValue, float stiffness = 1f, float knee = 1f)
    {
        ExtremumSlip = extremumSlip;
        ExtremumValue = extremumValue;
        AsymptoteSlip = asymptoteSlip;
        AsymptoteValue = asymptoteValue;
        Stiffness = stiffness;
        Knee = knee;
    }

    /// <summary>Along the rolling direction: peak grip at a slip ratio of 0.4, wheel spin and locked wheels keep 75 %.</summary>
    public static FrictionCurve DefaultForward => new(0.4f, 1f, 0.8f, 0.75f);

    /// <summary>Across the wheel: peak grip at a sideways slip of 0.2 (about 11°), a slide keeps 75 %.</summary>
    public static FrictionCurve DefaultSideways => new(0.2f, 1f, 0.5f, 0.75f);

    /// <summary>The friction coefficient at this slip (either sign), stiffness included.</summary>
    public readonly float Evaluate(float slip)
    {
        float s = MathF.Abs(slip);
        float peakSlip = PeakSlip;
        if (s <= peakSlip) return Rising(s / peakSlip) * Stiffness;
        return Sliding(s) * Stiffness;
    }

    /// <summary>
    /// The most grip at this slip. On the straight part the tyre's own firmness holds the force down, so
    /// the cap is the peak; on the bend and past the extremum it is the curve itself.
    /// </summary>
    internal readonly float Limit(float slip)
    {
        float s = MathF.Abs(slip);
        float peakSlip = PeakSlip;
        if (s <= peakSlip * KneeShare) return ExtremumValue * Stiffness;
        if (s <= peakSlip) return Rising(s / peakSlip) * Stiffness;
        return Sliding(s) * Stiffness;
    }

    /// <summary>The best grip the curve gives.</summary>
    internal readonly float Peak => MathF.Max(ExtremumValue, AsymptoteValue) * Stiffness;

    /// <summary>Force per unit of slip and of load in the straight part: how firmly the tyre grips before it slides.</summary>
    internal readonly float Slope => ExtremumValue * Stiffness * StraightGain / PeakSlip;

    /// <summary>How far the motor may spin the wheel past the road: a quarter beyond the peak, where the grip has barely begun to fall.</summary>
    internal readonly float DriveSlip => PeakSlip * 1.25f;

    private const float MinSlip = 1e-3f;

    private readonly float PeakSlip => MathF.Max(ExtremumSlip, MinSlip);

    private readonly float KneeShare => Knee is > 0f and < 1f ? Knee : 1f;

    /// <summary>Steepness of the straight part against a straight line to the extremum.</summary>
    private readonly float StraightGain => 2f / (1f + KneeShare);

    /// <summary>The rise, in units of the extremum value, at x = slip / extremum slip in 0..1.</summary>
    private readonly float Rising(float x)
    {
        float knee = KneeShare;
        float gain = StraightGain;
        if (x <= knee) return ExtremumValue * gain * x;
        // A parabola that leaves the straight part with its slope and meets the extremum level flat.
        float c = gain / (2f * (1f - knee));
        float d = 1f - x;
        return ExtremumValue * (1f - c * d * d);
    }

    private readonly float Sliding(float s)
    {
        float peakSlip = PeakSlip;
        float endSlip = MathF.Max(AsymptoteSlip, peakSlip + MinSlip);
        if (s >= endSlip) return AsymptoteValue;
        float t = (s - peakSlip) / (endSlip - peakSlip);
        t = t * t * (3f - 2f * t);
        return ExtremumValue + (AsymptoteValue - ExtremumValue) * t;
    }
}
