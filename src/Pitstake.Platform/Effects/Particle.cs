using System.Numerics;

namespace Pitstake.Platform.Effects;

/// <summary>One particle, in world space, so it stays where it was thrown when its emitter moves on.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;

    /// <summary>Seconds since it was emitted.</summary>
    public float Age;

    /// <summary>Seconds it lives in all.</summary>
    public float Lifetime;

    /// <summary>Its own share of the system's size, so a cloud is not made of equal puffs.</summary>
    public float SizeScale;

    public readonly bool Alive => Age < Lifetime;

    /// <summary>0 when emitted to 1 when it dies.</summary>
    public readonly float Progress => Lifetime > 0f ? Math.Clamp(Age / Lifetime, 0f, 1f) : 1f;
}
