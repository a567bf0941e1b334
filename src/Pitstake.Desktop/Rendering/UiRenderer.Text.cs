using System.Numerics;
using System.Text;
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
        if (string.IsNullOrEmpty(text.Value) || drawColor.A <= 0f) return;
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
            DrawLine(font, value.AsSpan(start, i - start), rect, top + line * size, size, spacing, text.Align, color);
            start = i + 1;
            line++;
        }
    }

    // The menus' many-line labels are drawn every frame: each line goes to raylib as UTF-8 from one reused
    // buffer, rather than as a new substring (and a native copy of it) per line per frame.
    private byte[] utf8 = new byte[256];

    private unsafe void DrawLine(Font font, ReadOnlySpan<char> line, ScreenRect rect, float y, float size, float spacing, TextAlign align, Raylib_cs.Color color)
    {
        if (line.Length == 0) return;
        int most = Encoding.UTF8.GetMaxByteCount(line.Length) + 1;
        if (utf8.Length < most) utf8 = new byte[Math.Max(most, utf8.Length * 2)];
        int length = Encoding.UTF8.GetBytes(line, utf8);
        utf8[length] = 0;
        fixed (byte* bytes = utf8)
        {
            var chars = (sbyte*)bytes;
            float x = rect.X;
            if (align != TextAlign.Left)
            {
                float w = Raylib.MeasureTextEx(font, chars, size, spacing).X;
                x = align == TextAlign.Center ? rect.X + (rect.Width - w) / 2f : rect.X + rect.Width - w;
            }
            Raylib.DrawTextEx(font, chars, new Vector2(MathF.Round(x), MathF.Round(y)), size, spacing, color);
        }
    }
}
