using Pitstake.Platform.Core;

namespace Pitstake.Platform.Physics;

/// <summary>A shape that collides. Without a body on it or above it, it is static.</summary>
public abstract class Collider : Component
{
    /// <summary>A trigger reports overlaps and pushes nothing.</summary>
    public bool IsTrigger { get; set; }

    /// <summary>Surface friction, 0.. (tarmac about 1).</summary>
    public float Friction { get; set; } = 0.8f;

    public float Restitution { get; set; }

    /// <summary>The body this collider moves with, if any.</summary>
    public Body? AttachedBody => GameObject.GetComponentInParent<Body>();
}
