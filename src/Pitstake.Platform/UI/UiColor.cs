using Pitstake.Platform.Core;

namespace Pitstake.Platform.UI;

/// <summary>Colour arithmetic the interface needs and the core colour type leaves out.</summary>
public static class UiColor
{
    public static Color Multiply(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    /// <summary>Channels within a tolerance of each other; colours that went through HSV and back differ by rounding.</summary>
    public static bool Approximately(Color a, Color b, float tolerance = 1e-3f) =>
        MathF.Abs(a.R - b.R) <= tolerance && MathF.Abs(a.G - b.G) <= tolerance &&
        MathF.Abs(a.B - b.B) <= tolerance && MathF.Abs(a.A - b.A) <= tolerance;
}
