using System.Numerics;
using Pitstake.Platform.UI;
using Raylib_cs;
using Color = Pitstake.Platform.Core.Color;

namespace Pitstake.Desktop.Rendering;

// Shared drawing steps of the interface: rectangles with or without round corners, in our colours.
internal sealed partial class UiRenderer
{
    /// <summary>
    /// Segments per rounded corner: about one per two pixels of radius, so a big button stays smooth while a
    /// map dot of a few pixels is not drawn from dozens of slivers (the minimap has ninety of them).
    /// </summary>
    private static int CornerSegments(float radius) => Math.Clamp((int)MathF.Round(radius / 2f), 2, 8);

    private static float Uniform(Vector2 scale) => MathF.Min(scale.X, scale.Y);

    private static Rectangle ToRec(ScreenRect r) => new(r.X, r.Y, r.Width, r.Height);

    /// <summary>A colour times a state tint, faded by the panels above it.</summary>
    private static Color Shade(Color c, Color tint, float alpha) =>
        new(c.R * tint.R, c.G * tint.G, c.B * tint.B, c.A * tint.A * alpha);

    /// <summary>raylib's roundness is the radius as a fraction of half the shorter side.</summary>
    private static float Roundness(Rectangle rec, float radius)
    {
        float half = MathF.Min(rec.Width, rec.Height) / 2f;
        return half <= 0f ? 0f : Math.Clamp(radius / half, 0f, 1f);
    }

    private static void FillRect(Rectangle rec, float radius, Color color)
    {
        if (color.A <= 0f || rec.Width <= 0f || rec.Height <= 0f) return;
        var c = SceneRenderer.ToRl(color);
        if (radius < 0.5f) Raylib.DrawRectangleRec(rec, c);
        else Raylib.DrawRectangleRounded(rec, Roundness(rec, radius), CornerSegments(radius), c);
    }

    private static void StrokeRect(Rectangle rec, float radius, float thickness, Color color)
    {
        if (color.A <= 0f || thickness <= 0f || rec.Width <= 0f || rec.Height <= 0f) return;
        var c = SceneRenderer.ToRl(color);
        if (radius < 0.5f) Raylib.DrawRectangleLinesEx(rec, thickness, c);
        else Raylib.DrawRectangleRoundedLinesEx(rec, Roundness(rec, radius), CornerSegments(radius), thickness, c);
    }

    private static Rectangle Inflate(Rectangle rec, float by) => new(rec.X - by, rec.Y - by, rec.Width + 2 * by, rec.Height + 2 * by);
}
