using System.Numerics;
using Pitstake.Platform.UI;
using Raylib_cs;

namespace Pitstake.Desktop.Rendering;

internal sealed partial class UiRenderer
{
    /// <summary>
    /// A label: one line per '\n', each aligned left, centred or right in the rectangle, the block
    /// centred vertically in it. The font size is in reference pixels, scaled with the canvas.
    /// </summary>
    private void DrawText(Text text, ScreenRect rect, float scale)
    {
        var drawColor = text.DrawColor; // faded with its panel
        if (string.IsNullOrEmpty(text.Value) || drawColor.a <= 0f) return;
        var font = text.Bold ? fonts.Bold : fonts.Regular;
        float size = MathF.Max(1f, text.FontSize * scale);
        // raylib's built-in font is a 10-pixel bitmap and needs a gap between glyphs; TTF advances include theirs.
        float spacing = font.Texture.Id == Raylib.GetFontDefault().Texture.Id ? size / 10f : 0f;
        var color = SceneRenderer.ToRl(drawColor);
        string value = text.Value;

        int lines = 1;
        foreach (char ch in value)
            if (ch == '\n') lines++;
        float top = rect.Y + (rect.Height - lines * size) / 2f;

        if (lines == 1)
        {
            DrawLine(font, value, rect, top, size, spacing, text.Align, color);
            return;
        }
        int start = 0, line = 0;
        for (int i = 0; i <= value.Length; i++)
        {
            if (i < value.Length && value[i] != '\n') continue;
            DrawLine(font, value[start..i], rect, top + line * size, size, spacing, text.Align, color);
            start = i + 1;
            line++;
        }
    }

    private static void DrawLine(Font font, string line, ScreenRect rect, float y, float size, float spacing, TextAlign align, Raylib_cs.Color color)
    {
        if (line.Length == 0) return;
        float x = rect.X;
        if (align != TextAlign.Left)
        {
            float w = Raylib.MeasureTextEx(font, line, size, spacing).X;
            x = align == TextAlign.Center ? rect.X + (rect.Width - w) / 2f : rect.X + rect.Width - w;
        }
        Raylib.DrawTextEx(font, line, new Vector2(MathF.Round(x), MathF.Round(y)), size, spacing, color);
    }
}
