using Pitstake.Platform.Core;

namespace Pitstake.Platform.Rendering;

/// <summary>Draws a mesh with its object's pose. Sub-mesh i uses material slot i.</summary>
public sealed class MeshRenderer : Component
{
    private Material[] sharedMaterials = [];
    private Material[]? ownMaterials;

    public Mesh? Mesh { get; set; }

    public bool CastShadows { get; set; } = true;

    /// <summary>
    /// A cheaper stand-in for <see cref="Mesh"/>, drawn instead when the whole of the mesh is farther than
    /// <see cref="LowDetailFrom"/> from the camera; it takes the same material slots.
    /// </summary>
    public Mesh? LowDetailMesh { get; set; }

    /// <summary>Metres from the camera to the nearest of the mesh's bounds beyond which <see cref="LowDetailMesh"/> is drawn.</summary>
    public float LowDetailFrom { get; set; } = float.PositiveInfinity;

    /// <summary>The materials as the scene set them, possibly shared with other renderers.</summary>
    public Material[] SharedMaterials
    {
        get => ownMaterials ?? sharedMaterials;
        set
        {
            sharedMaterials = value;
            ownMaterials = null;
        }
    }

    /// <summary>This renderer's own copies of its materials, made on first use, so painting them changes nothing else.</summary>
    public Material[] Materials
    {
        get
        {
            if (ownMaterials is null)
            {
                ownMaterials = new Material[sharedMaterials.Length];
                for (int i = 0; i < sharedMaterials.Length; i++) ownMaterials[i] = sharedMaterials[i].Clone();
            }
            return ownMaterials;
        }
    }

    public Material? Material => SharedMaterials.Length > 0 ? SharedMaterials[0] : null;
}
