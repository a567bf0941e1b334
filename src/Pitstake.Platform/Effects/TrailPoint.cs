using System.Numerics;

namespace Pitstake.Platform.Effects;

/// <summary>One point of a trail's middle line on the ground, already lifted off it.</summary>
public struct TrailPoint
{
    public Vector3 Position;

    /// <summary>The ground's normal there: the strip lies flat on the road's slope.</summary>
    public Vector3 Normal;

    /// <summary>Unit direction across the strip, square to the way the trail went and to the normal.</summary>
    public Vector3 Side;
}
