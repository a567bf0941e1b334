using Pitstake.Platform.Rendering;

namespace Pitstake.Platform.Physics;

/// <summary>A static triangle mesh: ground, track, scenery.</summary>
public sealed class MeshCollider : Collider
{
    public Mesh? Mesh { get; set; }
}
