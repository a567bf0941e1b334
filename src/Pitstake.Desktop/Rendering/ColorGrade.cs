using System.Numerics;
using Pitstake.Platform.Core;

namespace Pitstake.Desktop.Rendering;

/// <summary>
/// The screen effect's colour grading at one strength, worked out once a frame rather than for every pixel:
/// a touch more colour and contrast, cool shadows and warm lights, and corners a fifth darker at full
/// strength. The surface programs apply the colour part where they light a pixel (or a corner), the sky
/// applies it to its corners here, and the vignette is left to the pass that puts the view on the window.
/// </summary>
internal readonly record struct ColorGrade(float Strength, float Saturation, Vector2 Contrast, Vector3 Low, Vector3 High, float VignetteDepth)
{
    public static readonly ColorGrade None = For(0f);

    /// <summary>The grading at <paramref name="strength"/> 0..1 (0 leaves every colour as it is).</summary>
    public static ColorGrade For(float strength)
    {
        float s = Math.Clamp(strength, 0f, 1f);
        return new ColorGrade(
            s,
            1f + 0.06f * s,
            // (c - 0.5) * 1.06 + 0.5, mixed in by the strength.
            new Vector2(1f + 0.06f * s, -0.03f * s),
            Vector3.Lerp(Vector3.One, new Vector3(0.985f, 0.995f, 1.015f), s),
            Vector3.Lerp(Vector3.One, new Vector3(1.02f, 1f, 0.975f), s),
            0.2f * s);
    }

    public bool IsNone => Strength <= 0f;

    /// <summary>The colour part of the grading, as the programs work it out (clamped to 0..1 as the window is).</summary>
    public Color Apply(Color c)
    {
        if (IsNone) return c;
        var rgb = new Vector3(c.R, c.G, c.B);
        float luma = Vector3.Dot(rgb, new Vector3(0.2126f, 0.7152f, 0.0722f));
        rgb = (new Vector3(luma) + (rgb - new Vector3(luma)) * Saturation) * Contrast.X + new Vector3(Contrast.Y);
        rgb *= Vector3.Lerp(Low, High, SmoothStep(0.2f, 0.8f, luma));
        rgb = Vector3.Clamp(rgb, Vector3.Zero, Vector3.One);
        return new Color(rgb.X, rgb.Y, rgb.Z, c.A);
    }

    private static float SmoothStep(float edge0, float edge1, float x)
    {
        float t = Math.Clamp((x - edge0) / (edge1 - edge0), 0f, 1f);
        return t * t * (3f - 2f * t);
    }
}
