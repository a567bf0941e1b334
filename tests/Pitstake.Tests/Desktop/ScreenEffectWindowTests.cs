using Xunit;

namespace Pitstake.Tests.Desktop;

/// <summary>
/// The screen effect and the scaled-up view in the real window (Xvfb): the edges of the picture carry on
/// from their neighbours, and the effect at full strength grades the sky without changing its colour.
/// </summary>
[Collection(WindowGroup.Name)]
public sealed class ScreenEffectWindowTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("pitstake-effect-window-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    private Screenshot Launch(int quality, float postpros) => Launch(quality, postpros, out _);

    private Screenshot Launch(int quality, float postpros, out string output)
    {
        var name = $"q{quality}-p{postpros}";
        var config = Directory.CreateDirectory(Path.Combine(dir, name, "config")).FullName;
        File.WriteAllText(Path.Combine(config, "prefs.json"), $"{{\"quality\": {quality}, \"postpros\": {postpros:0.0}}}");
        var shot = Path.Combine(dir, name + ".png");
        // The sandbox's chase camera, still at the start: the sky fills the top, the road the bottom.
        (int code, output) = WindowHost.Run(
            ["--scene", "sandbox", "--frames", "10", "--max-fps", "0", "--seed", "1", "--screenshot", shot,
             "--data-dir", Path.Combine(dir, name, "data"), "--config-dir", config],
            dir);
        Assert.True(code == 0, output);
        return Screenshot.Load(shot);
    }

    /// <summary>Mean step, per channel, between a row (or column) and the one inside it.</summary>
    private static float EdgeStep(Screenshot image, bool row, int edge, int inner)
    {
        int length = row ? image.Width : image.Height;
        double sum = 0;
        for (int i = 0; i < length; i++)
        {
            var a = row ? image[i, edge] : image[edge, i];
            var b = row ? image[i, inner] : image[inner, i];
            sum += (MathF.Abs(a.R - b.R) + MathF.Abs(a.G - b.G) + MathF.Abs(a.B - b.B)) / 3f;
        }
        return (float)(sum / length);
    }

    private static (float Hue, float Saturation) HueAndSaturation(Screenshot image, int x0, int y0, int x1, int y1)
    {
        double r = 0, g = 0, b = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                var c = image[x, y];
                r += c.R; g += c.G; b += c.B;
            }
        int n = (x1 - x0) * (y1 - y0);
        float R = (float)(r / n), G = (float)(g / n), B = (float)(b / n);
        float max = MathF.Max(R, MathF.Max(G, B)), min = MathF.Min(R, MathF.Min(G, B)), d = max - min;
        float hue = d <= 0f ? 0f
            : max == R ? 60f * ((G - B) / d % 6f)
            : max == G ? 60f * ((B - R) / d + 2f)
            : 60f * ((R - G) / d + 4f);
        return ((hue + 360f) % 360f, max <= 0f ? 0f : d / max);
    }

    [WindowTheory]
    [InlineData(0)]
    [InlineData(5)]
    public void The_edges_carry_on_from_their_neighbours_and_the_effect_keeps_the_skys_colour(int quality)
    {
        var plain = Launch(quality, 0f);
        var graded = Launch(quality, 1f);

        foreach (var (image, what) in new[] { (plain, "without the effect"), (graded, "with the effect") })
        {
            int w = image.Width, h = image.Height;
            // A row smoothed round from the far edge (sky into the road, road into the sky) steps by a tenth or more.
            Assert.True(EdgeStep(image, row: true, 0, 1) < 0.02f, $"top row {what}: {EdgeStep(image, true, 0, 1):0.000}");
            Assert.True(EdgeStep(image, row: true, h - 1, h - 2) < 0.02f, $"bottom row {what}: {EdgeStep(image, true, h - 1, h - 2):0.000}");
            Assert.True(EdgeStep(image, row: false, 0, 1) < 0.02f, $"left column {what}: {EdgeStep(image, false, 0, 1):0.000}");
            Assert.True(EdgeStep(image, row: false, w - 1, w - 2) < 0.02f, $"right column {what}: {EdgeStep(image, false, w - 1, w - 2):0.000}");
        }

        // Open sky right of the driving hints: graded, it keeps its hue and nearly all of its saturation.
        var (hue0, sat0) = HueAndSaturation(plain, 700, 60, 1200, 240);
        var (hue1, sat1) = HueAndSaturation(graded, 700, 60, 1200, 240);
        Assert.True(MathF.Abs(hue1 - hue0) < 3f, $"sky hue {hue0:0.0} without the effect, {hue1:0.0} with it");
        Assert.True(MathF.Abs(sat1 - sat0) < 0.04f, $"sky saturation {sat0:0.000} without the effect, {sat1:0.000} with it");
    }

    /// <summary>
    /// Every program of the screen effect and the edge smoothing compiles as written on this driver (Mesa's
    /// llvmpipe has gathers): a quiet fallback would hide a program that never runs.
    /// </summary>
    [WindowFact]
    public void The_smoothing_and_effect_programs_compile_without_falling_back()
    {
        Launch(5, 1f, out var output);
        Assert.DoesNotContain("Failed to compile", output, StringComparison.Ordinal);
        Assert.DoesNotContain("Failed to link", output, StringComparison.Ordinal);
    }
}
