/*
 * Decodes a picture file once into a managed array and answers every later question about pixels
 * from that copy. Load is the way in, as the constructor is private; the indexer scales the stored
 * bytes to 0 to 1, and Where reads through the indexer, so its tests are given colours on that
 * same scale.
 */
using Raylib_cs;

namespace Pitstake.Tests.Desktop;

/// <summary>A PNG read into memory (through raylib's image loader, which needs no window) for looking at pixels.</summary>
internal sealed class Screenshot
{
    private readonly (byte R, byte G, byte B)[] pixels;

    private Screenshot(int width, int height, (byte, byte, byte)[] pixels)
    {
        Width = width;
        Height = height;
        this.pixels = pixels;
    }

    public int Width { get; }
    public int Height { get; }

    public (float R, float G, float B) this[int x, int y]
    {
        get
        {
            // Rows lie one after another, so x has to stay below Width: x = Width would read the
            // first pixel of the next row.
            var p = pixels[y * Width + x];
            return (p.R / 255f, p.G / 255f, p.B / 255f);
        }
    }

    public static Screenshot Load(string path)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var image = Raylib.LoadImage(path);
        // raylib reports a failed load as an empty image, not as an exception.
        if (image.Width == 0) throw new IOException($"Could not read {path}.");
        try
        {
            var pixels = new (byte, byte, byte)[image.Width * image.Height];
            for (int y = 0; y < image.Height; y++)
                for (int x = 0; x < image.Width; x++)
                {
                    var c = Raylib.GetImageColor(image, x, y);
                    pixels[y * image.Width + x] = (c.R, c.G, c.B);
                }
            return new Screenshot(image.Width, image.Height, pixels);
        }
        finally
        {
            // The image's pixels are native memory that the garbage collector does not free.
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>Every pixel that passes the test, as its position.</summary>
    public List<(int X, int Y)> Where(Func<(float R, float G, float B), bool> test, int x0 = 0, int y0 = 0, int x1 = int.MaxValue, int y1 = int.MaxValue)
    {
        var list = new List<(int, int)>();
        for (int y = Math.Max(0, y0); y < Math.Min(Height, y1); y++)
            for (int x = Math.Max(0, x0); x < Math.Min(Width, x1); x++)
                if (test(this[x, y])) list.Add((x, y));
        return list;
    }
}
