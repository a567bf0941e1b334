namespace Pitstake.Platform.Physics;

public sealed partial class Wheel
{
    /// <summary>
    /// Puts a ground contact in place as if the last substep had found it, until the next physics step finds
    /// its own: what the wheel's readers do with a given slip can then be checked without a road to slide on.
    /// </summary>
    internal void SetGroundHit(in WheelHit hit)
    {
        IsGrounded = true;
        groundHit = hit;
    }
}
