using System.Text.Json;
using Pitstake.Desktop.Diagnostics;
using Pitstake.Desktop.Rendering;
using Xunit;

namespace Pitstake.Tests.Desktop;

/// <summary>
/// The real game in a real window (Xvfb), looked at through its screenshots. Each launch costs a few
/// seconds, so each test asks one launch as much as it can.
/// </summary>
public sealed class WindowTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("pitstake-window-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    private static bool Near((float R, float G, float B) c, Pitstake.Platform.Core.Color want, float tolerance) =>
        MathF.Abs(c.R - want.R) <= tolerance && MathF.Abs(c.G - want.G) <= tolerance && MathF.Abs(c.B - want.B) <= tolerance;

    [WindowTheory]
    [InlineData("glsl330")]
    [InlineData("glsl100")] // the fallback for drivers without GLSL 330 must draw the same picture
    public void The_check_scene_shows_right_as_right_outside_faces_light_fog_text_fullscreen_and_plays_sound(string shading)
    {
        // A home of its own whose ALSA default is the null device: sound goes through the real device path.
        var home = Directory.CreateDirectory(Path.Combine(dir, "home")).FullName;
        File.WriteAllText(Path.Combine(home, ".asoundrc"), "pcm.!default { type null }\nctl.!default { type hw card 0 }\n");
        var shot = Path.Combine(dir, "view.png");
        var report = Path.Combine(dir, "view.json");

        var (code, output) = WindowHost.Run(
            // Fullscreen covers the whole 1280x720 virtual screen whatever window size was asked for.
            // Fixed steps: 60 frames are 1 s of game time on any machine. The cap keeps the run at least about
            // 1 s of wall time long too, so the sound device has had time to take buffers, however fast the machine.
            ["--scene", DiagnosticScenes.View, "--fullscreen", "--width", "800", "--height", "600", "--frames", "60", "--fixed-step",
             "--max-fps", "60", "--screenshot", shot, "--report", report,
             "--data-dir", Path.Combine(dir, "data"), "--config-dir", Path.Combine(dir, "config")],
            dir, new Dictionary<string, string> { ["HOME"] = home, [ShadingChoice.Variable] = shading });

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
        double gameSeconds = r.GetProperty("simulatedSeconds").GetDouble();
        Assert.Equal(1.0, gameSeconds, 3);
        Assert.Equal(shading, r.GetProperty("shading").GetString(), ignoreCase: true);
        Assert.EndsWith(".ttf", r.GetProperty("font").GetString(), StringComparison.OrdinalIgnoreCase);
        if (AlsaInstalled)
        {
            Assert.True(r.GetProperty("sound").GetBoolean(), output);
            var audio = r.GetProperty("audio");
            // The two halves filled at the start, then more as the device took them: the loop is being fed.
            Assert.True(audio.GetProperty("streamBuffersFed").GetInt64() > 2, audio.ToString());
            // A tick 0.1 s of game time after the last, on the first frame that reaches it: at most a frame late,
            // so the count follows the game time the run reports, not the frames drawn.
            long ticks = audio.GetProperty("oneShotsPlayed").GetInt64();
            double frame = gameSeconds / 60;
            Assert.InRange(ticks, (long)Math.Floor(gameSeconds / (0.1 + frame)), (long)Math.Floor(gameSeconds / 0.1) + 1);
        }
    }

    [WindowFact]
    public void The_player_steering_right_drives_off_to_the_right_turning_clockwise_seen_from_above()
    {
        var shot = Path.Combine(dir, "drive.png");
        var report = Path.Combine(dir, "drive.json");

        // Full throttle, full right, for three seconds of game time whatever the frame rate; a smaller window than the screen.
        var (code, output) = WindowHost.Run(
            ["--scene", DiagnosticScenes.Drive, "--car", "0", "--autodrive", "1,1", "--frames", "180", "--fixed-step", "--width", "960", "--height", "540",
             "--screenshot", shot, "--report", report, "--data-dir", Path.Combine(dir, "data"), "--config-dir", Path.Combine(dir, "config")],
            dir);

        Assert.True(code == 0, output);
        using var json = JsonDocument.Parse(File.ReadAllText(report));
        Assert.Equal(3.0, json.RootElement.GetProperty("simulatedSeconds").GetDouble(), 3);
        var player = json.RootElement.GetProperty("player");
        Assert.Equal(JsonValueKind.Object, player.ValueKind);
        var at = player.GetProperty("finalPosition").EnumerateArray().Select(e => e.GetSingle()).ToArray();
        float heading = player.GetProperty("finalHeadingDegrees").GetSingle();
        Assert.True(player.GetProperty("distanceM").GetDouble() > 8, player.ToString());
        // A car turning right circles on the +x side of where it started, its heading growing clockwise.
        Assert.True(at[0] > 3f, player.ToString());
        Assert.InRange(heading, 30f, 270f);

        var image = Screenshot.Load(shot);
        Assert.Equal((960, 540), (image.Width, image.Height));
        // Red paint, lightened where the sun's highlight falls on it.
        var paint = image.Where(c => c.R > 0.5f && c.R > c.G + 0.25f && c.R > c.B + 0.25f);
        Assert.True(paint.Count > 100, $"{paint.Count} paint pixels: no car in the picture");

        // Where the camera (40 m up, looking down at z = 12 with +z up the picture) must show the car's roof.
        float pixelsPerMetre = image.Height / 2f / ((40f - 1f) * MathF.Tan(25f * MathF.PI / 180f));
        float expectX = image.Width / 2f + at[0] * pixelsPerMetre;
        float expectY = image.Height / 2f - (at[2] - 12f) * pixelsPerMetre;
        double cx = paint.Average(p => p.X), cy = paint.Average(p => p.Y);
        Assert.True(Math.Abs(cx - expectX) < 25 && Math.Abs(cy - expectY) < 25,
            $"car drawn at ({cx:0}, {cy:0}), expected near ({expectX:0}, {expectY:0})");

        // The car's long axis lies along its heading: right of straight up by the heading, in the picture.
        double sxx = paint.Average(p => (p.X - cx) * (p.X - cx)), syy = paint.Average(p => (p.Y - cy) * (p.Y - cy));
        double sxy = paint.Average(p => (p.X - cx) * (p.Y - cy));
        double axis = 0.5 * Math.Atan2(2 * sxy, sxx - syy) * 180 / Math.PI;
        double expected = Math.Atan2(-Math.Cos(heading * Math.PI / 180), Math.Sin(heading * Math.PI / 180)) * 180 / Math.PI;
        double off = ((axis - expected) % 180 + 270) % 180 - 90;
        Assert.True(Math.Abs(off) < 15, $"car's axis at {axis:0}° in the picture, heading {heading:0}° wants {expected:0}° (mod 180)");
    }

    private static readonly string[] alsaLibraries =
        ["/usr/lib/x86_64-linux-gnu/libasound.so.2", "/usr/lib/aarch64-linux-gnu/libasound.so.2", "/usr/lib/libasound.so.2", "/usr/lib64/libasound.so.2"];

    private static bool AlsaInstalled => alsaLibraries.Any(File.Exists);
}
