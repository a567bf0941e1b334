using Pitstake.Platform.Core;
using Raylib_cs;

namespace Pitstake.Desktop.Rendering;

/// <summary>The regular and bold faces the UI draws with: system TTFs, or raylib's built-in font.</summary>
internal sealed class FontSet : IDisposable
{
    /// <summary>Glyphs are rasterised at this height and scaled; mipmaps keep small text readable.</summary>
    private const int BaseSize = 64;

    private readonly bool ownsRegular, ownsBold;

    public FontSet(Log log)
    {
        (Regular, ownsRegular, RegularPath) = Load(FontLocator.Find(bold: false), log);
        (Bold, ownsBold, BoldPath) = Load(FontLocator.Find(bold: true), log);
        if (!ownsBold && ownsRegular)
        {
            Bold = Regular; // a regular face beats the built-in font for bold text
            BoldPath = RegularPath;
        }
        log.Info($"Fonts: {RegularPath ?? "built-in"}, bold {BoldPath ?? "built-in"}.");
    }

    public Font Regular { get; }
    public Font Bold { get; }
    public string? RegularPath { get; }
    public string? BoldPath { get; private set; }

    private static (Font, bool, string?) Load(string? path, Log log)
    {
        if (path is not null)
        {
            var codepoints = Codepoints();
            var font = Raylib.LoadFontEx(path, BaseSize, codepoints, codepoints.Length);
            if (Raylib.IsFontValid(font) && font.Texture.Id != Raylib.GetFontDefault().Texture.Id)
            {
                Raylib.GenTextureMipmaps(ref font.Texture);
                Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
                return (font, true, path);
            }
            log.Warning($"Could not load the font '{path}'; using the built-in one.");
        }
        return (Raylib.GetFontDefault(), false, null);
    }

    /// <summary>Latin-1 and the punctuation a race game's texts use.</summary>
    private static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 256; c++) list.Add(c);
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193, 0x00D7]);
        return list.ToArray();
    }

    public void Dispose()
    {
        if (ownsRegular) Raylib.UnloadFont(Regular);
        if (ownsBold && Bold.Texture.Id != Regular.Texture.Id) Raylib.UnloadFont(Bold);
    }
}
