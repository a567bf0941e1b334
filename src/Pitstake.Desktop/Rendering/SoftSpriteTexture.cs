using Raylib_cs;

namespace Pitstake.Desktop.Rendering;

/// <summary>A white disc whose alpha falls smoothly to nothing at its rim: the shape of every particle.</summary>
internal static class SoftSpriteTexture
{
    public const int Size = 64;

    public static Texture2D Load()
    {
        var image = Raylib.GenImageColor(Size, Size, new Raylib_cs.Color(255, 255, 255, 0));
        float half = (Size - 1) / 2f;
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                float dx = (x - half) / half, dy = (y - half) / half;
                float r = MathF.Min(1f, MathF.Sqrt(dx * dx + dy * dy));
                // Smooth all the way to the rim, densest in the middle: no hard edge to see against the sky.
                float a = 1f - r * r * (3f - 2f * r);
                Raylib.ImageDrawPixel(ref image, x, y, new Raylib_cs.Color((byte)255, (byte)255, (byte)255, (byte)MathF.Round(a * 255f)));
            }
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        return texture;
    }
}
