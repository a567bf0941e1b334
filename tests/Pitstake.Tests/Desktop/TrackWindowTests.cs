using Xunit;

namespace Pitstake.Tests.Desktop;

/// <summary>A built track in the real window, looked at through a screenshot.</summary>
[Collection(WindowGroup.Name)]
public sealed class TrackWindowTests(WindowRuns runs)
{
    [WindowFact]
    public void Riding_the_harbour_loop_north_from_the_start_shows_the_road_ahead_and_the_sea_on_the_left()
    {
        var (code, output, shot, _, _) = TrackRide(runs);
        Assert.True(code == 0, output);
        var image = Screenshot.Load(shot);
        int w = image.Width, h = image.Height;

        // Tarmac: a dark even grey, straight ahead at the bottom of the picture.
        static bool Tarmac((float R, float G, float B) c) => c.R < 0.4f && MathF.Abs(c.R - c.G) < 0.05f && MathF.Abs(c.B - c.G) < 0.08f;
        var road = image.Where(Tarmac, w / 3, h * 3 / 4, w * 2 / 3, h);
        Assert.True(road.Count > w * h / 24, $"{road.Count} tarmac pixels in the bottom middle");

        // The sea lies west of the road, which runs north (+z) here: on the left, deep blue, below the sky.
        static bool Sea((float R, float G, float B) c) => c.B > 0.45f && c.R < 0.3f && c.B > c.G;
        var left = image.Where(Sea, 0, 0, w / 2, h);
        var right = image.Where(Sea, w / 2, 0, w, h);
        Assert.True(left.Count > 2000, $"{left.Count} sea pixels on the left");
        Assert.True(right.Count < left.Count / 20, $"{right.Count} sea pixels on the right, {left.Count} on the left");
    }

    /// <summary>The ride along the harbour loop's start, 20 frames in: the sky's test looks at the same picture.</summary>
    internal static WindowRun TrackRide(WindowRuns runs) => runs.Get("--scene", "trackride-testnet1", "--frames", "20", "--fixed-step");
}
