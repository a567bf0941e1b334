using System.Numerics;

namespace Pitstake.Platform.Physics;

/// <summary>Where and how a wheel touches the ground.</summary>
public struct WheelHit
{
    public Vector3 Point;
    public Vector3 Normal;
    public Vector3 ForwardDir;
    public Vector3 SidewaysDir;
    public float Force;
    /// <summary>Slip along the rolling direction: spin against ground speed.</summary>
    public float ForwardSlip;
    /// <summary>Slip across the wheel: sideways ground speed against total speed.</summary>
    public float SidewaysSlip;
    public Collider? Collider;
}
