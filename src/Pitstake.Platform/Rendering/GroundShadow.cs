using System.Numerics;
using Pitstake.Platform.Core;
using Pitstake.Platform.Physics;

namespace Pitstake.Platform.Rendering;

/// <summary>
/// Lays the shadow of everything drawn on this object and under it (renderers that cast shadows) on the
/// ground beneath it, along the sun: the outline the sun throws of it, darkening the ground, with a soft edge.
/// The renderer draws it when the quality level has shadows.
/// </summary>
public sealed class GroundShadow : Component
{
    /// <summary>The layers that take the shadow.</summary>
    public int GroundMask { get; set; } = Layers.Mask(Layers.Ground);

    /// <summary>How much of the sunlight the shadow takes away, 0..1 (1: the ground keeps only the ambient light).</summary>
    public float Darkness { get; set; } = 0.9f;

    /// <summary>The ground is looked for from this high above the object down to this far below it, in metres.</summary>
    public float Reach { get; set; } = 3f;

    /// <summary>Metres of the soft edge round the shadow.</summary>
    public float Softness { get; set; } = 0.25f;

    private const float EdgeNudge = 1e-3f;

    /// <summary>The ground straight under <paramref name="at"/>: a point on it and its upward normal.</summary>
    public bool FindGround(Vector3 at, out Vector3 point, out Vector3 normal)
    {
        var up = new Vector3(0f, 1f, 0f);
        // A millimetre aside: a ray straight down exactly along the edge two ground triangles share (an object
        // placed at whole metres on flat ground) slips between them.
        var from = at + up * Reach + new Vector3(EdgeNudge, 0f, EdgeNudge);
        if (GameObject.Engine is { } engine && engine.Physics.Raycast(from, -up, 2f * Reach, out var hit, GroundMask))
        {
            point = hit.Point;
            normal = Vector3.Dot(hit.Normal, up) < 0f ? -hit.Normal : hit.Normal;
            return true;
        }
        point = default;
        normal = up;
        return false;
    }
}
