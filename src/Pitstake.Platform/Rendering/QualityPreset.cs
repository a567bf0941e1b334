namespace Pitstake.Platform.Rendering;

/// <summary>What one graphics quality level costs and shows.</summary>
public sealed record QualityPreset(
    string Name,
    /// <summary>Fraction of the window's resolution the 3D view is drawn at (then scaled up).</summary>
    float RenderScale,
    /// <summary>Multisample anti-aliasing samples (0 = off); takes effect when the window is made.</summary>
    int Msaa,
    /// <summary>Objects farther than this from the camera are not drawn, in metres; fog ends here.</summary>
    float DrawDistance,
    /// <summary>Share of particles emitted, 0..1.</summary>
    float ParticleDensity,
    /// <summary>Soft blob shadows under cars and objects.</summary>
    bool Shadows)
{
    /// <summary>Levels 0 (fastest) to 5 (finest).</summary>
    public static readonly IReadOnlyList<QualityPreset> Levels =
    [
        new("Very low", 0.5f, 0, 180f, 0.25f, false),
        new("Low", 0.67f, 0, 260f, 0.4f, false),
        new("Medium", 0.8f, 0, 350f, 0.6f, true),
        new("High", 1f, 0, 450f, 0.8f, true),
        new("Very high", 1f, 0, 600f, 1f, true),
        new("Ultra", 1f, 4, 900f, 1f, true),
    ];
}
