using System.Numerics;
using System.Runtime.CompilerServices;

namespace Pitstake.Platform.Physics;

/// <summary>Two colliders found touching (or overlapping, for a trigger) during one fixed step.</summary>
internal struct ContactPair
{
    public const int MaxPoints = 4;

    public long Key;
    public Collider A;
    public Collider B;
    public bool Trigger;
    public int Count;
    public PointBuffer Points;

    /// <summary>The way A is pushed, away from B, at each point.</summary>
    public PointBuffer Normals;

    /// <summary>B's velocity relative to A at the first point, as they met.</summary>
    public Vector3 RelativeVelocity;

    /// <summary>When and from which shapes each point came: the points are kept in this order.</summary>
    public OrderBuffer Order;

    public static long KeyOf(Collider a, Collider b) => ((long)a.Id << 32) | (uint)b.Id;
}

[InlineArray(ContactPair.MaxPoints)]
internal struct PointBuffer
{
    private Vector3 element;
}

[InlineArray(ContactPair.MaxPoints)]
internal struct OrderBuffer
{
    private ContactPointOrder element;
}
