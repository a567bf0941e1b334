using Pitstake.Game.content.tracks;
using Xunit;

namespace Pitstake.Tests.Desktop;

/// <summary>The sky as the real window draws it, read down a pixel column of a screenshot.</summary>
[Collection(WindowGroup.Name)]
public sealed class SkyWindowTests(WindowRuns runs)
{
    [WindowFact]
    public void Above_the_harbour_the_sky_fades_from_its_blue_at_the_top_to_the_fog_at_the_horizon()
    {
        var (code, output, shot, _, _) = TrackWindowTests.TrackRide(runs);
        Assert.True(code == 0, output);
        var image = Screenshot.Load(shot);
        var look = TrackCatalog.Load("testnet1").Look;
        var fog = (look.Fog.R, look.Fog.G, look.Fog.B);
        var sky = (look.Sky.R, look.Sky.G, look.Sky.B);

        // Down a column over the sea, west of the road's posts: each pixel's place between fog (0) and sky (1).
        int x = image.Width / 4;
        var along = new List<float>();
        for (int y = 1; y < image.Height; y++)
        {
            var (t, off) = Between(image[x, y], fog, sky);
            if (off > 0.03f) break;
            along.Add(t);
        }
        Assert.True(along.Count > image.Height / 4, $"only {along.Count} rows of sky at x = {x}");
        Assert.True(along[0] > 0.7f, $"top of the picture at {along[0]:0.00} from fog to sky");
        Assert.True(along[^1] < 0.3f, $"just above the land at {along[^1]:0.00} from fog to sky");
        // A gradient, not a sky colour cut off by fogged land: no steps, and a band of rows in between.
        for (int i = 1; i < along.Count; i++)
        {
            Assert.True(along[i] <= along[i - 1] + 0.04f, $"row {i + 1} at {along[i]:0.00} after {along[i - 1]:0.00}");
            Assert.True(along[i] >= along[i - 1] - 0.15f, $"a step at row {i + 1}: {along[i]:0.00} after {along[i - 1]:0.00}");
        }
        int middle = along.Count(t => t is > 0.3f and < 0.7f);
        Assert.True(middle >= 10, $"{middle} rows half way between fog and sky");
    }

    /// <summary>Where a colour lies on the line from fog to sky (0 to 1), and how far it is off that line.</summary>
    private static (float T, float Off) Between((float R, float G, float B) c, (float R, float G, float B) fog, (float R, float G, float B) sky)
    {
        float dr = sky.R - fog.R, dg = sky.G - fog.G, db = sky.B - fog.B;
        float t = ((c.R - fog.R) * dr + (c.G - fog.G) * dg + (c.B - fog.B) * db) / (dr * dr + dg * dg + db * db);
        float tc = Math.Clamp(t, 0f, 1f);
        float er = c.R - (fog.R + dr * tc), eg = c.G - (fog.G + dg * tc), eb = c.B - (fog.B + db * tc);
        return (t, MathF.Sqrt(er * er + eg * eg + eb * eb));
    }
}
