namespace Pitstake.Platform.Physics;

/// <summary>
/// Grip against slip: rises in a straight line from zero to the extremum, falls smoothly to the
/// asymptote and stays there. The value is a friction coefficient, scaled by <see cref="Stiffness"/>
/// and by the ground collider's <see cref="Collider.Friction"/>; times the wheel's load it gives the
/// most force the tyre can pass.
/// </summary>
/// <remarks>
/// <c>new FrictionCurve { … }</c> starts with a stiffness of 1; <c>default(FrictionCurve)</c> has none and
/// gives no grip at all.
/// </remarks>
public struct FrictionCurve
{
    public float ExtremumSlip;
    public float ExtremumValue;
    public float AsymptoteSlip;
    public float AsymptoteValue;
    public float Stiffness;

    public FrictionCurve()
    {
        Stiffness = 1f;
    }

    public FrictionCurve(float extremumSlip, float extremumValue, float asymptoteSlip, float asymptoteValue, float stiffness = 1f)
    {
        ExtremumSlip = extremumSlip;
        ExtremumValue = extremumValue;
        AsymptoteSlip = asymptoteSlip;
        AsymptoteValue = asymptoteValue;
        Stiffness = stiffness;
    }

    /// <summary>Along the rolling direction: peak grip at a slip ratio of 0.4, wheel spin and locked wheels keep 75 %.</summary>
    public static FrictionCurve DefaultForward => new(0.4f, 1f, 0.8f, 0.75f);

    /// <summary>Across the wheel: peak grip at a sideways slip of 0.2 (about 11°), a slide keeps 75 %.</summary>
    public static FrictionCurve DefaultSideways => new(0.2f, 1f, 0.5f, 0.75f);

    /// <summary>The friction coefficient at this slip (either sign), stiffness included.</summary>
    public readonly float Evaluate(float slip)
    {
        float s = MathF.Abs(slip);
        float peakSlip = MathF.Max(ExtremumSlip, MinSlip);
        if (s <= peakSlip) return ExtremumValue * Stiffness * (s / peakSlip);
        return Sliding(s) * Stiffness;
    }

    /// <summary>The most grip at this slip: the peak while the tyre still grips, the falling curve once it slides.</summary>
    internal readonly float Limit(float slip)
    {
        float s = MathF.Abs(slip);
        if (s <= MathF.Max(ExtremumSlip, MinSlip)) return ExtremumValue * Stiffness;
        return Sliding(s) * Stiffness;
    }

    /// <summary>The best grip the curve gives.</summary>
    internal readonly float Peak => MathF.Max(ExtremumValue, AsymptoteValue) * Stiffness;

    /// <summary>Force per unit of slip and of load in the straight part: how firmly the tyre grips before it slides.</summary>
    internal readonly float Slope => ExtremumValue * Stiffness / MathF.Max(ExtremumSlip, MinSlip);

    /// <summary>How far the motor may spin the wheel past the road: a quarter beyond the peak, where the grip has barely begun to fall.</summary>
    internal readonly float DriveSlip => MathF.Max(ExtremumSlip, MinSlip) * 1.25f;

    private const float MinSlip = 1e-3f;

    private readonly float Sliding(float s)
    {
        float peakSlip = MathF.Max(ExtremumSlip, MinSlip);
        float endSlip = MathF.Max(AsymptoteSlip, peakSlip + MinSlip);
        if (s >= endSlip) return AsymptoteValue;
        float t = (s - peakSlip) / (endSlip - peakSlip);
        t = t * t * (3f - 2f * t);
        return ExtremumValue + (AsymptoteValue - ExtremumValue) * t;
    }
}
