using Xunit;

namespace Pitstake.Tests.Desktop;

/// <summary>A track scene in the real window: the HUD over the race.</summary>
[Collection(WindowGroup.Name)]
public sealed class RaceWindowTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("pitstake-race-window-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [WindowFact]
    public void A_track_shows_the_minimap_with_the_players_dot_top_left_over_the_road()
    {
        var shot = Path.Combine(dir, "start.png");
        var (code, output) = WindowHost.Run(
            ["--scene", "testnet2", "--frames", "20", "--screenshot", shot, "--width", "1280", "--height", "720",
             "--data-dir", Path.Combine(dir, "data"), "--config-dir", Path.Combine(dir, "config")],
            dir);
        Assert.True(code == 0, output);
        var image = Screenshot.Load(shot);
        int w = image.Width, h = image.Height;

        // The player's dot wears the accent orange; nothing else on this green and grey track does.
        static bool Orange((float R, float G, float B) c) => c.R > 0.85f && c.G > 0.4f && c.G < 0.7f && c.B < 0.3f;
        var map = image.Where(Orange, 0, 0, w * 220 / 1280, h * 230 / 720);
        var rest = image.Where(Orange, w / 3, h / 3, w, h);
        Assert.True(map.Count >= 20, $"{map.Count} orange pixels on the minimap");
        Assert.True(rest.Count < map.Count, $"{rest.Count} orange pixels elsewhere");
    }
}
