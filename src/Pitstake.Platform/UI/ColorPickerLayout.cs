namespace Pitstake.Platform.UI;

/// <summary>
/// Where the parts of a colour picker sit in its rectangle: a saturation-value square on the left
/// (saturation grows to the right, value upward) and a hue bar on the right (hue 0 at the top, 1 at the bottom).
/// </summary>
public readonly record struct ColorPickerLayout(ScreenRect Square, ScreenRect HueBar)
{
    public static ColorPickerLayout For(ScreenRect rect)
    {
        float gap = rect.Width * 0.05f;
        float barWidth = rect.Width * 0.15f;
        float side = MathF.Max(0f, MathF.Min(rect.Height, rect.Width - barWidth - gap));
        var square = new ScreenRect(rect.X, rect.Y, side, side);
        var bar = new ScreenRect(rect.X + side + gap, rect.Y, barWidth, side);
        return new ColorPickerLayout(square, bar);
    }
}
