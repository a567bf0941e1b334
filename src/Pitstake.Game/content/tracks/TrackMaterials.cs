/*
 * Supplies the materials that TrackBuilder puts on the meshes of one track. The builder creates
 * one instance from the track's look, and every property then hands out the same Material object
 * on each read, so objects that take the same property share it. Road, ground and verge take their
 * colours from the look; the other materials have fixed colours, the same on every track. Callers
 * either read a property directly or pass a ground surface to For, which picks by the surface's
 * name and not by the material's own name.
 */
using Pitstake.Platform.Core;
using Pitstake.Platform.Rendering;

namespace Pitstake.Game.content.tracks;

/// <summary>
/// A track's materials, made once per build from its look. The land, loose ground and plants are matt
/// (gloss 0): their highlight was too faint to see, and a matt surface skips its cost in every pixel.
/// </summary>
internal sealed class TrackMaterials
{
    /// <summary>
    /// The property initialisers run before this body, so the fixed materials already exist here
    /// and cannot depend on the look; a material that varies by track must be assigned in this
    /// constructor.
    /// </summary>
    public TrackMaterials(TrackData.Atmosphere look)
    {
        // For also returns this for "tarmac", so a paved run-off looked up that way matches the
        // road's colour and gloss.
        Road = new Material("road", look.Road) { Gloss = 0.15f };
        // Doubles as the fallback in For: a surface name without a case there takes the land's
        // colour instead of failing.
        Ground = new Material("ground", look.Ground) { Gloss = 0f };
        // For has no case that returns this, so a caller has to read the property itself.
        Verge = new Material("verge", look.Verge) { Gloss = 0f };
    }

    public Material Road { get; }
    public Material Ground { get; }
    public Material Verge { get; }
    public Material Lines { get; } = new("lines", new Color(0.93f, 0.93f, 0.88f)) { Gloss = 0.1f };
    /// <summary>
    /// The one material For gives for "kerb"; the white has to be taken from KerbWhite.
    /// </summary>
    public Material KerbRed { get; } = new("kerb red", new Color(0.82f, 0.1f, 0.08f)) { Gloss = 0.2f };
    public Material KerbWhite { get; } = new("kerb white", new Color(0.92f, 0.92f, 0.9f)) { Gloss = 0.2f };
    public Material Gravel { get; } = new("gravel", new Color(0.62f, 0.58f, 0.5f)) { Gloss = 0f };
    /// <summary>Pale, raked stones: a run-off a driver sees from far off as not road.</summary>
    public Material GravelTrap { get; } = new("gravel trap", new Color(0.78f, 0.72f, 0.6f)) { Gloss = 0f };
    public Material Sand { get; } = new("sand", new Color(0.86f, 0.76f, 0.52f)) { Gloss = 0f };
    public Material Rail { get; } = new("rail", new Color(0.7f, 0.72f, 0.75f)) { Gloss = 0.6f };
    public Material Wall { get; } = new("wall", new Color(0.74f, 0.72f, 0.68f)) { Gloss = 0.1f };
    public Material Tyres { get; } = new("tyres", new Color(0.12f, 0.12f, 0.13f)) { Gloss = 0.1f };
    public Material Trunk { get; } = new("trunk", new Color(0.38f, 0.26f, 0.15f)) { Gloss = 0f };
    public Material Leaves { get; } = new("leaves", new Color(0.2f, 0.48f, 0.2f)) { Gloss = 0f };
    public Material Pine { get; } = new("pine", new Color(0.1f, 0.33f, 0.18f)) { Gloss = 0f };
    public Material Palm { get; } = new("palm", new Color(0.3f, 0.6f, 0.22f)) { Gloss = 0.1f };
    public Material Rock { get; } = new("rock", new Color(0.5f, 0.48f, 0.45f)) { Gloss = 0.1f };
    public Material RedRock { get; } = new("red rock", new Color(0.66f, 0.36f, 0.22f)) { Gloss = 0f };
    public Material Building { get; } = new("building", new Color(0.88f, 0.84f, 0.76f)) { Gloss = 0.1f };
    public Material Roof { get; } = new("roof", new Color(0.62f, 0.22f, 0.16f)) { Gloss = 0.2f };
    public Material Stand { get; } = new("stand", new Color(0.35f, 0.42f, 0.58f)) { Gloss = 0.2f };
    public Material Steel { get; } = new("steel", new Color(0.4f, 0.42f, 0.45f)) { Gloss = 0.5f };
    /// <summary>
    /// Unlit, so its colour does not depend on the scene's sun or ambient light.
    /// </summary>
    public Material Lamp { get; } = new("lamp", new Color(1f, 0.93f, 0.7f)) { Unlit = true };
    public Material Cactus { get; } = new("cactus", new Color(0.3f, 0.5f, 0.25f)) { Gloss = 0.1f };
    public Material Water { get; } = new("water", new Color(0.12f, 0.36f, 0.55f)) { Gloss = 0.9f };
    public Material Crate { get; } = new("crate", new Color(0.58f, 0.4f, 0.2f)) { Gloss = 0.1f };
    public Material Barrel { get; } = new("barrel", new Color(0.85f, 0.35f, 0.05f)) { Gloss = 0.4f };
    public Material Block { get; } = new("block", new Color(0.8f, 0.78f, 0.74f)) { Gloss = 0.1f };
    public Material Cone { get; } = new("cone", new Color(1f, 0.45f, 0.05f)) { Gloss = 0.2f };
    public Material Black { get; } = new("black", new Color(0.05f, 0.05f, 0.05f)) { Gloss = 0.1f };
    public Material Banner { get; } = new("banner", new Color(0.9f, 0.12f, 0.1f)) { Gloss = 0.2f };
    public Material Ramp { get; } = new("ramp", new Color(0.85f, 0.5f, 0.12f)) { Gloss = 0.2f };

    /// <summary>How a surface of the ground looks.</summary>
    public Material For(TrackSurface surface) => surface.Name switch
    {
        "tarmac" => Road,
        "kerb" => KerbRed,
        "gravel" => Gravel,
        "gravel trap" => GravelTrap,
        "sand" => Sand,
        _ => Ground,
    };
}
