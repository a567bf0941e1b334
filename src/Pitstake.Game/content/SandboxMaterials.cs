/*
 * Holds one Material per kind of sandbox surface, each made when SandboxScene.Build creates its
 * single instance and passes it to the build steps, so objects of the same kind share one
 * Material.
 */
using Pitstake.Platform.Core;
using Pitstake.Platform.Rendering;

namespace Pitstake.Game.content;

/// <summary>The sandbox's surfaces, made once per load.</summary>
internal sealed class SandboxMaterials
{
    public Material Grass { get; } = new("grass", new Color(0.33f, 0.56f, 0.27f)) { Gloss = 0f };
    public Material Tarmac { get; } = new("tarmac", new Color(0.2f, 0.2f, 0.22f)) { Gloss = 0.15f };
    public Material Lines { get; } = new("lines", new Color(0.95f, 0.95f, 0.9f)) { Gloss = 0.1f };
    /// <summary>
    /// Used by the hill's slabs and the fence alike, so a change here shows on both.
    /// </summary>
    public Material Concrete { get; } = new("concrete", new Color(0.62f, 0.6f, 0.56f)) { Gloss = 0.1f };
    public Material Ramp { get; } = new("ramp", new Color(0.85f, 0.45f, 0.12f)) { Gloss = 0.2f };
    public Material Crate { get; } = new("crate", new Color(0.55f, 0.38f, 0.2f)) { Gloss = 0.1f };
    public Material Barrier { get; } = new("barrier", new Color(0.85f, 0.12f, 0.1f)) { Gloss = 0.3f };
    public Material Cone { get; } = new("cone", new Color(1f, 0.42f, 0.05f)) { Gloss = 0.2f };
}
