using Pitstake.Platform.Core;

namespace Pitstake.Platform.UI;

/// <summary>Colour arithmetic the interface needs and the core colour type leaves out.</summary>
public static class UiColor
{
    public static Color Multiply(Color a, Color b) => new(a.r * b.r, a.g * b.g, a.b * b.b, a.a * b.a);

    /// <summary>Channels within a tolerance of each other; colours that went through HSV and back differ by rounding.</summary>
    public static bool Approximately(Color a, Color b, float tolerance = 1e-3f) =>
        MathF.Abs(a.r - b.r) <= tolerance && MathF.Abs(a.g - b.g) <= tolerance &&
        MathF.Abs(a.b - b.b) <= tolerance && MathF.Abs(a.a - b.a) <= tolerance;
}
