using System.Text.Json;
using Pitstake.Desktop.Diagnostics;
using Xunit;

namespace Pitstake.Tests.Desktop;

/// <summary>
/// The real game in a real window (Xvfb), looked at through its screenshots. Each launch costs a few
/// seconds, so each test asks one launch as much as it can.
/// </summary>
public class WindowTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("pitstake-window-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    private static bool Near((float R, float G, float B) c, Pitstake.Platform.Core.Color want, float tolerance) =>
        MathF.Abs(c.R - want.r) <= tolerance && MathF.Abs(c.G - want.g) <= tolerance && MathF.Abs(c.B - want.b) <= tolerance;

    [WindowFact]
    public void The_check_scene_shows_right_as_right_outside_faces_light_fog_text_fullscreen_and_plays_sound()
    {
        // A home of its own whose ALSA default is the null device: sound goes through the real device path.
        var home = Directory.CreateDirectory(Path.Combine(dir, "home")).FullName;
        File.WriteAllText(Path.Combine(home, ".asoundrc"), "pcm.!default { type null }\nctl.!default { type hw card 0 }\n");
        var shot = Path.Combine(dir, "view.png");
        var report = Path.Combine(dir, "view.json");

        var (code, output) = WindowHost.Run(
            // Fullscreen covers the whole 1280x720 virtual screen whatever window size was asked for.
            ["--scene", DiagnosticScenes.View, "--fullscreen", "--width", "800", "--height", "600", "--frames", "60", "--max-fps", "0",
             "--screenshot", shot, "--report", report,
             "--data-dir", Path.Combine(dir, "data"), "--config-dir", Path.Combine(dir, "config")],
            dir, new Dictionary<string, string> { ["HOME"] = home });

        Assert.True(code == 0, output);
        var image = Screenshot.Load(shot);
        Assert.Equal((1280, 720), (image.Width, image.Height));
        int mid = image.Width / 2;

        // The cube at +x: its seen faces are red, and they are on the right.
        var red = image.Where(c => c.R > 0.3f && c.G < 0.15f && c.B < 0.15f);
        Assert.True(red.Count > 5000, $"{red.Count} red pixels");
        Assert.True(red.Count(p => p.X > mid) >= red.Count * 0.99, "the cube at +x must be drawn on the right");
        // Inside faces are blue: culling the wrong side would show them.
        var blue = image.Where(c => c.B > 0.3f && c.R < 0.15f && c.G < 0.15f);
        Assert.True(blue.Count < red.Count / 50, $"{blue.Count} blue pixels: faces seen from inside");

        // Up is up, left is left.
        var green = image.Where(c => c.G > 0.3f && c.R < 0.2f && c.B < 0.2f);
        Assert.True(green.Count > 1000 && green.Average(p => p.Y) < image.Height / 2, "the box above the line of sight is drawn high");
        var white = image.Where(c => c.R > 0.5f && MathF.Abs(c.R - c.G) < 0.06f && MathF.Abs(c.G - c.B) < 0.06f, y0: 150);
        Assert.True(white.Count > 5000 && white.Average(p => p.X) < mid, "the white box at −x is drawn on the left");

        // The sun lights the cube's front (it faces partly sunward), not its −x side (away from the sun).
        var front = image[830, 360];
        var side = image[764, 360];
        Assert.True(front.R > side.R + 0.1f, $"front {front.R:0.00} vs side {side.R:0.00}: no sunlight");

        // Past the end of the fog the far box is the sky's colour.
        Assert.Empty(image.Where(c => !Near(c, DiagnosticScenes.Sky, 4 / 255f), 610, 340, 650, 380));
        // The title: dark glyph pixels in the top-left corner, and nowhere else dark.
        var dark = image.Where(c => c.R + c.G + c.B < 0.3f);
        Assert.True(dark.Count > 1500, $"{dark.Count} dark pixels: no title");
        Assert.All(dark, p => Assert.True(p.X < 700 && p.Y < 110, $"dark pixel at {p}"));

        using var json = JsonDocument.Parse(File.ReadAllText(report));
        var r = json.RootElement;
        Assert.Equal(60, r.GetProperty("frames").GetInt64());
        Assert.NotEqual("Unlit", r.GetProperty("shading").GetString());
        Assert.EndsWith(".ttf", r.GetProperty("font").GetString(), StringComparison.OrdinalIgnoreCase);
        if (AlsaInstalled)
        {
            Assert.True(r.GetProperty("sound").GetBoolean(), output);
            var audio = r.GetProperty("audio");
            // The two halves filled at the start, then more as the device took them: the loop is being fed.
            Assert.True(audio.GetProperty("streamBuffersFed").GetInt64() > 2, audio.ToString());
            // A tick every 0.1 s of game time, uncapped frames or not.
            Assert.True(audio.GetProperty("oneShotsPlayed").GetInt64() >= 3, audio.ToString());
        }
    }

    private static bool AlsaInstalled =>
        new[] { "/usr/lib/x86_64-linux-gnu/libasound.so.2", "/usr/lib/aarch64-linux-gnu/libasound.so.2", "/usr/lib/libasound.so.2", "/usr/lib64/libasound.so.2" }.Any(File.Exists);
}
