namespace Pitstake.Platform.Rendering;

/// <summary>What one graphics quality level costs and shows.</summary>
public sealed record QualityPreset(
    string Name,
    /// <summary>Fraction of the window's resolution the 3D view is drawn at (then scaled up).</summary>
    float RenderScale,
    /// <summary>
    /// Stair-stepped edges of the 3D view are smoothed in the pass that puts it on the window, at a fraction
    /// of what multisampling the window would cost (which would smooth only the interface, the view being
    /// drawn off screen).
    /// </summary>
    bool EdgeSmoothing,
    /// <summary>Objects farther than this from the camera are not drawn, in metres; fog ends here.</summary>
    float DrawDistance,
    /// <summary>Share of particles emitted, 0..1.</summary>
    float ParticleDensity,
    /// <summary>Cars throw soft-edged shadows along the sun onto the ground under them.</summary>
    bool Shadows)
{
    /// <summary>
    /// Levels 0 (fastest) to 5 (finest). Pixels are most of a frame's cost, so the render scale rises with
    /// every level up to full resolution, and the top level adds the edge smoothing on top of that. Below full
    /// resolution the view takes one more pass over the window to be scaled up, so at 0.8 it costs about what
    /// full resolution drawn straight to the window does; the smaller scales save more than that pass.
    /// </summary>
    public static readonly IReadOnlyList<QualityPreset> Levels =
    [
        new("Very low", 0.5f, false, 180f, 0.25f, false),
        new("Low", 0.6f, false, 260f, 0.4f, false),
        new("Medium", 0.7f, false, 350f, 0.6f, true),
        new("High", 0.8f, false, 450f, 0.8f, true),
        new("Very high", 1f, false, 600f, 1f, true),
        new("Ultra", 1f, true, 900f, 1f, true),
    ];
}
