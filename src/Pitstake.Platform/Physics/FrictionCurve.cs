namespace Pitstake.Platform.Physics;

/// <summary>
/// Grip against slip: rises to the extremum, then falls to the asymptote and stays there.
/// The value is a friction coefficient, scaled by <see cref="Stiffness"/>.
/// </summary>
public struct FrictionCurve
{
    public float ExtremumSlip;
    public float ExtremumValue;
    public float AsymptoteSlip;
    public float AsymptoteValue;
    public float Stiffness;
}
