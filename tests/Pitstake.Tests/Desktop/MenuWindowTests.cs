using System.Text.Json;
using Pitstake.Game.Tools.Diagnostics;
using Xunit;

namespace Pitstake.Tests.Desktop;

/// <summary>The menu and the graphics settings in the real window (Xvfb), judged by their screenshots.</summary>
[Collection(WindowGroup.Name)]
public sealed class MenuWindowTests(WindowRuns runs)
{
    /// <summary>
    /// One launch with the preferences given as the prefs file's members; returns the screenshot and the report.
    /// Tests that ask for the same launch share it; <paramref name="name"/> only says what it is for.
    /// </summary>
    private (Screenshot Image, JsonElement Report) Launch(string name, string prefsMembers, params string[] args)
    {
        _ = name;
        var (code, output, shot, report, _) = runs.WithPrefs(prefsMembers, args);
        Assert.True(code == 0, output);
        using var json = JsonDocument.Parse(File.ReadAllText(report));
        // Every launch steps a fixed 1/60 s a frame: what the menu shows after N frames is the same on any machine.
        var root = json.RootElement;
        Assert.Equal(root.GetProperty("frames").GetInt64() / 60.0, root.GetProperty("simulatedSeconds").GetDouble(), 3);
        return (Screenshot.Load(shot), root.Clone());
    }

    private static float Luma((float R, float G, float B) c) => 0.2126f * c.R + 0.7152f * c.G + 0.0722f * c.B;

    private static float Mean(Screenshot image, int x0, int y0, int x1, int y1)
    {
        double sum = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++) sum += Luma(image[x, y]);
        return (float)(sum / ((x1 - x0) * (y1 - y0)));
    }

    /// <summary>Squared steps between neighbouring pixels: a picture drawn at lower resolution and scaled up has softer, smaller steps.</summary>
    private static double Sharpness(Screenshot image, int x0, int y0, int x1, int y1)
    {
        double sum = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                float c = Luma(image[x, y]);
                float dx = Luma(image[x + 1, y]) - c, dy = Luma(image[x, y + 1]) - c;
                sum += dx * dx + dy * dy;
            }
        return sum;
    }

    [WindowFact]
    public void The_game_opens_on_the_menu_with_the_car_on_its_stand_and_the_garage_over_it()
    {
        var (image, report) = Launch("menu", "", "--frames", "90", "--fixed-step", "--max-fps", "0");

        Assert.Equal("netmain", report.GetProperty("scene").GetString());
        Assert.Equal((1280, 720), (image.Width, image.Height));
        // Not a blank window: the light varies across the picture.
        double mean = Mean(image, 0, 0, image.Width, image.Height);
        double variance = 0;
        for (int y = 0; y < image.Height; y += 2)
            for (int x = 0; x < image.Width; x += 2) variance += Math.Pow(Luma(image[x, y]) - mean, 2);
        Assert.True(Math.Sqrt(variance / (image.Width * image.Height / 4)) > 0.08, "the picture is nearly uniform");

        // The first car is red, in the middle of the screen between the panels.
        var red = image.Where(c => c.R > 0.45f && c.G < 0.2f && c.B < 0.2f, 420, 180, 940, 540);
        Assert.True(red.Count > 5000, $"{red.Count} red pixels of the car");
        // The title in the accent colour at the top left, the garage's white text in the left panel.
        Assert.True(image.Where(c => c.R > 0.9f && c.G is > 0.4f and < 0.7f && c.B < 0.3f, 30, 20, 230, 70).Count > 300, "no title");
        Assert.True(image.Where(c => c.R > 0.9f && c.G > 0.9f && c.B > 0.9f, 40, 140, 390, 190).Count > 300, "no car name");
    }

    [WindowFact]
    public void The_garage_shows_the_race_corner_with_a_button_for_each_track()
    {
        var (image, _) = Launch("race-corner", "", "--frames", "90", "--fixed-step", "--max-fps", "0");

        // Under the paint, right: "RACE" in the accent colour, then three buttons, one under the other, each with
        // its track's title in white on the button's face.
        Assert.True(image.Where(c => c.R > 0.9f && c.G is > 0.4f and < 0.7f && c.B < 0.3f, 972, 452, 1032, 484).Count > 120, "no race title");
        for (int row = 0; row < 3; row++)
        {
            int top = 490 + row * 46;
            var face = image.Where(c => c.R is > 0.12f and < 0.26f && c.B is > 0.18f and < 0.34f && c.B > c.R, 976, top + 2, 1228, top + 38);
            var text = image.Where(c => c.R > 0.85f && c.G > 0.85f && c.B > 0.85f, 976, top + 2, 1228, top + 38);
            Assert.True(face.Count > 6000, $"race button {row + 1}: {face.Count} pixels of its face");
            Assert.True(text.Count > 80, $"race button {row + 1}: {text.Count} pixels of its title");
        }
    }

    [WindowFact]
    public void Quality_level_and_post_processing_change_what_the_window_shows()
    {
        // The check scene's still camera makes the pictures comparable pixel for pixel.
        string[] args = ["--scene", DiagnosticScenes.View, "--frames", "20", "--fixed-step", "--max-fps", "0"];
        var (finest, _) = Launch("finest", "\"quality\": 5.0, \"postpros\": 0.0", args);
        var (fastest, _) = Launch("fastest", "\"quality\": 0.0, \"postpros\": 0.0", args);
        var (effect, _) = Launch("effect", "\"quality\": 5.0, \"postpros\": 1.0", args);

        // Below the title, where only the 3D view is drawn: the cubes' edges are much softer at half resolution.
        double sharp = Sharpness(finest, 0, 130, 1279, 719), soft = Sharpness(fastest, 0, 130, 1279, 719);
        Assert.True(soft < sharp * 0.75, $"sharpness {soft:0.0} at the lowest level against {sharp:0.0} at the highest");

        // The top level smooths the stair-stepped slanted edges of the red cube's side, with the effect and
        // without it, and keeps the view as a whole far crisper than at half resolution.
        var (high, _) = Launch("high", "\"quality\": 4.0, \"postpros\": 0.0", args);
        var (highEffect, _) = Launch("high-effect", "\"quality\": 4.0, \"postpros\": 1.0", args);
        foreach (var (top, below, what) in new[] { (finest, high, "without the effect"), (effect, highEffect, "with the effect") })
        {
            double smoothed = Sharpness(top, 748, 284, 782, 308) + Sharpness(top, 748, 410, 782, 434);
            double stepped = Sharpness(below, 748, 284, 782, 308) + Sharpness(below, 748, 410, 782, 434);
            Assert.True(smoothed < stepped * 0.8, $"slanted edges: sharpness {smoothed:0.00} at the highest level against {stepped:0.00} a level below, {what}");
            double whole = Sharpness(top, 0, 130, 1279, 719);
            Assert.True(whole > soft * 1.5, $"sharpness {whole:0.0} at the highest level against {soft:0.0} at the lowest, {what}");
        }

        // The effect darkens the corners, gently, against the middle of the top edge; without it the sky is even.
        float plainRatio = Mean(finest, 1200, 0, 1280, 60) / Mean(finest, 600, 0, 680, 60);
        float effectRatio = Mean(effect, 1200, 0, 1280, 60) / Mean(effect, 600, 0, 680, 60);
        Assert.InRange(plainRatio, 0.97f, 1.03f);
        Assert.True(effectRatio < 0.95f, $"corner to top middle {effectRatio:0.00} with the effect");
        // And it grades the picture: the red cube comes out redder.
        var plainRed = finest[830, 360];
        var gradedRed = effect[830, 360];
        Assert.True(gradedRed.R - gradedRed.G > plainRed.R - plainRed.G, $"{gradedRed} against {plainRed}");
    }

    [WindowFact]
    public void The_window_opens_at_the_stored_size_or_fullscreen_and_the_command_line_wins_for_one_run()
    {
        string[] args = ["--scene", DiagnosticScenes.View, "--frames", "5", "--fixed-step", "--max-fps", "0"];
        var (stored, _) = Launch("stored", "\"windowwidth\": 1024, \"windowheight\": 576", args);
        var (given, _) = Launch("given", "\"windowwidth\": 1024, \"windowheight\": 576", [.. args, "--width", "800", "--height", "600"]);
        var (full, _) = Launch("full", "\"windowwidth\": 1024, \"windowheight\": 576, \"fullscreen\": 1", args);

        Assert.Equal((1024, 576), (stored.Width, stored.Height));
        Assert.Equal((800, 600), (given.Width, given.Height));
        Assert.Equal((1280, 720), (full.Width, full.Height));
        // The size given for one run is not kept.
        Assert.Contains("1024", File.ReadAllText(Path.Combine(runs.WithPrefs("\"windowwidth\": 1024, \"windowheight\": 576", [.. args, "--width", "800", "--height", "600"]).ConfigDir, "prefs.json")));
    }
}
