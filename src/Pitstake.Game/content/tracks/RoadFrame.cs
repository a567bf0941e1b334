using System.Numerics;

namespace Pitstake.Game.content.tracks;

/// <summary>
/// The road at one distance along its centre line: the centre's position on the surface, the direction of
/// travel (climbing or falling with the road), the banked sideways direction to the right, and the
/// surface's up.
/// </summary>
public readonly record struct RoadFrame(float S, Vector3 Position, Vector3 Forward, Vector3 Right, Vector3 Up)
{
    /// <summary>A point on the road's surface <paramref name="offset"/> metres right of the centre (negative: left).</summary>
    public Vector3 At(float offset, float lift = 0f) => Position + Right * offset + Up * lift;

    /// <summary>Yaw in degrees of the direction of travel, by the engine's convention (0 along +z, 90 along +x).</summary>
    public float Yaw => MathF.Atan2(Forward.X, Forward.Z) * Platform.Core.MathUtil.Rad2Deg;
}
