using Xunit;

namespace Pitstake.Tests.Desktop;

/// <summary>A parked car's shadow on the sandbox's tarmac, in the real window.</summary>
[Collection(WindowGroup.Name)]
public sealed class ShadowWindowTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("pitstake-shadow-window-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    private static float Luma((float R, float G, float B) c) => 0.2126f * c.R + 0.7152f * c.G + 0.0722f * c.B;

    private static float MeanLuma(Screenshot image, int x0, int y0, int x1, int y1)
    {
        double sum = 0;
        int n = 0;
        for (int y = Math.Max(0, y0); y < Math.Min(image.Height, y1); y++)
            for (int x = Math.Max(0, x0); x < Math.Min(image.Width, x1); x++)
            {
                sum += Luma(image[x, y]);
                n++;
            }
        return (float)(sum / Math.Max(1, n));
    }

    /// <summary>
    /// The sandbox's sun shines from the right, behind the chase camera and high, so a parked car throws its
    /// shadow to its left and ahead: the tarmac just left of the car's tail is darker than just right of it.
    /// With shadows off (the lowest level) the two sides are equally lit.
    /// </summary>
    [WindowTheory]
    [InlineData(4, true)]
    [InlineData(5, true)]
    [InlineData(0, false)]
    public void A_parked_car_darkens_the_tarmac_on_its_side_away_from_the_sun(int quality, bool shadowed)
    {
        var config = Directory.CreateDirectory(Path.Combine(dir, $"q{quality}", "config")).FullName;
        File.WriteAllText(Path.Combine(config, "prefs.json"), $"{{\"quality\": {quality}.0, \"postpros\": 0.0}}");
        var shot = Path.Combine(dir, $"q{quality}.png");
        var (code, output) = WindowHost.Run(
            ["--scene", "sandbox", "--frames", "60", "--fixed-step", "--max-fps", "0", "--width", "1280", "--height", "720",
             "--screenshot", shot, "--data-dir", Path.Combine(dir, $"q{quality}", "data"), "--config-dir", config],
            dir);
        Assert.True(code == 0, output);
        var image = Screenshot.Load(shot);

        // The car's red paint, low in the middle of the picture, gives its outline on the screen.
        var red = image.Where(c => c.R > 0.45f && c.G < 0.2f && c.B < 0.2f, image.Width / 4, image.Height / 3, image.Width * 3 / 4, image.Height);
        Assert.True(red.Count > 3000, $"{red.Count} red pixels of the car");
        int left = red.Min(p => p.X), right = red.Max(p => p.X), bottom = red.Max(p => p.Y);
        int top = bottom - (bottom - red.Min(p => p.Y)) / 3;
        // The sun is high, so the shadow shows as a band a few pixels wide beside the car's tail.
        int strip = Math.Max(4, (right - left) / 12);
        float shaded = MeanLuma(image, left - 3 - strip, top, left - 3, bottom);
        float sunny = MeanLuma(image, right + 3, top, right + 3 + strip, bottom);

        if (shadowed) Assert.True(shaded < sunny * 0.75f, $"level {quality}: tarmac left of the car {shaded:0.000}, right of it {sunny:0.000}");
        else Assert.True(MathF.Abs(shaded - sunny) < sunny * 0.05f, $"level {quality}: tarmac left of the car {shaded:0.000}, right of it {sunny:0.000}");
    }
}
