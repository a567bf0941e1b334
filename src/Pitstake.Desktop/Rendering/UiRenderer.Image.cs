using System.Numerics;
using Pitstake.Platform.UI;
using Raylib_cs;
using Image = Pitstake.Platform.UI.Image;

namespace Pitstake.Desktop.Rendering;

internal sealed partial class UiRenderer
{
    // Loaded once by name; a name with no file is remembered too, so it is not looked for every frame.
    private readonly Dictionary<string, Texture2D?> textures = new(StringComparer.Ordinal);

    /// <summary>
    /// A panel, a button face or a picture: filled with its colour (tinted by its control's state and faded by
    /// its panel), round-cornered and outlined if asked; a named texture is stretched over the rectangle instead.
    /// </summary>
    private void DrawImage(Image image, ScreenRect rect, float scale)
    {
        var color = image.DrawColor;
        if (color.A <= 0f || rect.Width <= 0f || rect.Height <= 0f) return;
        var rec = ToRec(rect);
        float radius = image.CornerRadius * scale;
        if (!image.OutlineOnly)
        {
            if (image.TextureName is { } name && Texture(name) is { } texture)
                Raylib.DrawTexturePro(texture, new Rectangle(0, 0, texture.Width, texture.Height), rec, Vector2.Zero, 0f, SceneRenderer.ToRl(color));
            else
                FillRect(rec, radius, color);
        }
        if (image.OutlineWidth > 0f)
        {
            var outline = image.OutlineColor with { A = image.OutlineColor.A * color.A };
            StrokeRect(rec, radius, MathF.Max(1f, image.OutlineWidth * scale), outline);
        }
    }

    private Texture2D? Texture(string name)
    {
        if (textures.TryGetValue(name, out var cached)) return cached;
        Texture2D? loaded = null;
        foreach (var path in TexturePaths(name))
        {
            if (!File.Exists(path)) continue;
            var t = Raylib.LoadTexture(path);
            if (t.Id != 0)
            {
                Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
                loaded = t;
                break;
            }
        }
        textures[name] = loaded;
        return loaded;
    }

    private static IEnumerable<string> TexturePaths(string name)
    {
        if (Path.IsPathRooted(name)) yield return name;
        string baseDir = AppContext.BaseDirectory;
        yield return Path.Combine(baseDir, "content", "textures", name);
        yield return Path.Combine(baseDir, "content", name);
        yield return Path.Combine(baseDir, name);
    }

    private void UnloadTextures()
    {
        foreach (var t in textures.Values)
            if (t is { } texture) Raylib.UnloadTexture(texture);
        textures.Clear();
    }
}
