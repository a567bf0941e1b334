/*
 * Converts between RGB and HSV by splitting the hue circle into six sectors, with hue held as a
 * fraction of a turn. Alpha is dropped on the way to HSV.
 */
using System.Numerics;

namespace Pitstake.Platform.Core;

/// <summary>Conversion between RGB and hue, saturation, value (each 0..1).</summary>
public static class ColorHsv
{
    public static Vector3 RgbToHsv(Color color)
    {
        float r = color.R, g = color.G, b = color.B;
        float max = MathF.Max(r, MathF.Max(g, b));
        float min = MathF.Min(r, MathF.Min(g, b));
        float delta = max - min;
        float h = 0f;
        if (delta > 0f)
        {
            // Hue is counted in sixths of a turn from the largest channel; adding 6 avoids a
            // negative: (1, 0, 0.5) gives -0.5 + 6 = 5.5, then about 0.917.
            if (max == r) h = (g - b) / delta + (g < b ? 6f : 0f);
            else if (max == g) h = (b - r) / delta + 2f;
            else h = (r - g) / delta + 4f;
            h /= 6f;
        }
        // Black has no largest channel to divide by, so its saturation is 0.
        float s = max > 0f ? delta / max : 0f;
        return new Vector3(h, s, max);
    }

    public static void RgbToHsv(Color color, out float h, out float s, out float v)
    {
        var hsv = RgbToHsv(color);
        (h, s, v) = (hsv.X, hsv.Y, hsv.Z);
    }

    /// <summary>Hue wraps; saturation and value are clamped to 0..1. Alpha is 1.</summary>
    public static Color HsvToRgb(float h, float s, float v)
    {
        s = Math.Clamp(s, 0f, 1f);
        v = Math.Clamp(v, 0f, 1f);
        if (s <= 0f) return new Color(v, v, v);
        h -= MathF.Floor(h);
        float sector = h * 6f;
        // A tiny negative hue can round up to 1 when wrapped, making sector 6; the remainder
        // brings it back to 0.
        int i = (int)MathF.Floor(sector) % 6;
        float f = sector - MathF.Floor(sector);
        float p = v * (1f - s), q = v * (1f - s * f), t = v * (1f - s * (1f - f));
        return i switch
        {
            0 => new Color(v, t, p),
            1 => new Color(q, v, p),
            2 => new Color(p, v, t),
            3 => new Color(p, q, v),
            4 => new Color(t, p, v),
            _ => new Color(v, p, q),
        };
    }

    public static Color HsvToRgb(Vector3 hsv) => HsvToRgb(hsv.X, hsv.Y, hsv.Z);
}
