/*
 * Measures the generated sounds in numbers, so that a change to their synthesis that spoils a
 * loop, a pitch or a level shows up without anyone listening. The clips come from SoundLibrary and
 * CountdownSounds, and SoundAnalysis turns their samples into levels, spectra and envelopes. Loops
 * are judged at the seam and by where their power lies, one-shot sounds by how they start and die
 * away. The ambience tests compare time windows or blocks within one clip, so the limits are
 * ratios that do not depend on its overall volume.
 */
using Pitstake.Game.content.sounds;
using Pitstake.Platform.Audio;
using Xunit;

namespace Pitstake.Tests.Content;

public sealed class SoundLibraryTests
{
    /// <summary>
    /// Attribute arguments must be constants, so the theory rows carry a name and this turns it
    /// into the clip. A name without a case throws, which fails the row.
    /// </summary>
    private static AudioClip Named(string name) => name switch
    {
        "skid" => SoundLibrary.Skid,
        "asphalt" => SoundLibrary.AsphaltRumble,
        "grass" => SoundLibrary.GrassRumble,
        "coast" => SoundLibrary.Ambience("testnet1"),
        "forest" => SoundLibrary.Ambience("testnet2"),
        "canyon" => SoundLibrary.Ambience("testnet3"),
        "open ground" => SoundLibrary.Ambience("skidpad"),
        _ => throw new ArgumentException(name),
    };

    /// <summary>
    /// Seconds become sample indices, cut down to whole numbers, with the end left out: 1.6 to 1.9
    /// s at 1000 samples a second would be samples 1600 up to 1899.
    /// </summary>
    private static float[] Window(AudioClip clip, float from, float to) =>
        clip.Samples[(int)(from * clip.SampleRate)..(int)(to * clip.SampleRate)];

    /// <summary>The RMS level of the part of a stretch between two frequencies.</summary>
    private static double BandLevel(float[] x, int rate, double fromHz, double toHz) =>
        SoundAnalysis.Rms(x) * Math.Sqrt(SoundAnalysis.BandShare(x, rate, fromHz, toHz));

    [Theory]
    [InlineData("skid", 1f, 3f, 1000, 2200)]
    [InlineData("asphalt", 1f, 4f, 200, 600)]
    [InlineData("grass", 1f, 4f, 1200, 3000)]
    [InlineData("coast", 6f, 12f, 500, 1100)]
    [InlineData("forest", 6f, 12f, 1100, 2200)]
    [InlineData("canyon", 6f, 12f, 250, 650)]
    [InlineData("open ground", 6f, 12f, 200, 600)]
    public void A_loop_runs_round_without_a_click_and_lies_where_its_sound_belongs(string name, float minSeconds, float maxSeconds, int lowHz, int highHz)
    {
        var clip = Named(name);
        var s = clip.Samples;

        Assert.InRange(clip.Length, minSeconds, maxSeconds);
        // The peak has to be loud enough to use and still stay below full scale.
        Assert.InRange(Synth.Peak(s), 0.3f, 0.95f);
        // Neither a step nor a change of level where the end runs back into the start.
        Assert.InRange(SoundAnalysis.SeamJump(s), 0, 1.5);
        int block = clip.SampleRate / 5;
        // The first and last fifth of a second meet at the seam. Dividing the louder by the
        // quieter gives at least 1 whichever end is louder: levels of 0.2 and 0.25 give 1.25,
        // which passes.
        double head = SoundAnalysis.Rms(s.AsSpan(0, block)), tail = SoundAnalysis.Rms(s.AsSpan(s.Length - block));
        Assert.InRange(Math.Max(head, tail) / Math.Min(head, tail), 1, 1.5);
        Assert.InRange(SoundAnalysis.Centroid(s, clip.SampleRate), lowHz, highHz);
    }

    [Fact]
    public void The_screech_is_a_squeal_round_a_kilohertz_not_a_hiss()
    {
        var clip = SoundLibrary.Skid;
        var p = SoundAnalysis.Spectrum(clip.Samples);
        int strongest = Array.IndexOf(p, p.Max());
        // Hz turns the strongest bin into a frequency. Bins are the sample rate over 2048 apart,
        // so at 44100 samples a second bin 50 would lie near 1077 Hz.
        Assert.InRange(SoundAnalysis.Hz(strongest, clip.SampleRate), 1000, 1300);
        // A strong peak alone could still sit in broad noise, so over 60 percent of the power must
        // also fall in the octave from 1000 to 2000 Hz.
        Assert.True(SoundAnalysis.BandShare(clip.Samples, clip.SampleRate, 1000, 2000) > 0.6);
    }

    [Fact]
    public void Grass_rumbles_brighter_and_rougher_than_asphalt()
    {
        var asphalt = SoundLibrary.AsphaltRumble;
        var grass = SoundLibrary.GrassRumble;
        Assert.True(SoundAnalysis.Centroid(grass.Samples, grass.SampleRate) > 2 * SoundAnalysis.Centroid(asphalt.Samples, asphalt.SampleRate));
        Assert.True(Unevenness(grass) > 2 * Unevenness(asphalt), $"grass {Unevenness(grass):0.000}, asphalt {Unevenness(asphalt):0.000}");
    }

    /// <summary>How much the level of tenth-second blocks varies, over its mean.</summary>
    private static double Unevenness(AudioClip clip)
    {
        var env = SoundAnalysis.Envelope(clip.Samples, clip.SampleRate, 0.1f);
        double mean = env.Average();
        // This is the standard deviation over the mean, so a louder clip does not count as
        // rougher. Block levels of 0.1 and 0.3 have mean 0.2 and deviation 0.1, which gives 0.5.
        return Math.Sqrt(env.Average(e => (e - mean) * (e - mean))) / mean;
    }

    [Fact]
    public void There_are_several_impacts_each_of_its_own_colour()
    {
        var impacts = SoundLibrary.Impacts;
        Assert.True(impacts.Length >= 3);
        Assert.Equal(impacts.Length, impacts.Select(c => c.Name).Distinct().Count());
        // Sorting makes it enough to compare neighbours in the loop below: if each centroid is
        // over 15 percent above the one before it, no two impacts lie closer than that.
        var centroids = impacts.Select(c => SoundAnalysis.Centroid(c.Samples, c.SampleRate)).Order().ToArray();
        for (int i = 1; i < centroids.Length; i++)
            Assert.True(centroids[i] > centroids[i - 1] * 1.15, string.Join(", ", centroids.Select(c => $"{c:0}")));
        Assert.All(centroids, c => Assert.InRange(c, 150, 1200));
        // The loud parts as the ear hears them: no variant stands out of the others.
        var loud = impacts.Select(c => SoundAnalysis.WeightedRms(c.Samples.AsSpan(0, c.SampleRate / 5), c.SampleRate)).ToArray();
        // Only the first fifth of a second is measured, so the quiet tails do not dilute the
        // levels. The loudest impact must stay under 1.6 times the quietest.
        Assert.True(loud.Max() / loud.Min() < 1.6, string.Join(", ", loud.Select(l => $"{l:0.000}")));
    }

    [Fact]
    public void An_impact_strikes_at_once_and_dies_away_to_silence()
    {
        Assert.All(SoundLibrary.Impacts, clip =>
        {
            var s = clip.Samples;
            int tenth = clip.SampleRate / 10;
            Assert.InRange(clip.Length, 0.4f, 1f);
            // The highest sample must come within the first 15 ms, which would be sample 661 at a
            // rate of 44100.
            Assert.InRange(Array.IndexOf(s, s.Max()), 0, clip.SampleRate * 15 / 1000);
            // The last tenth of a second must hold less than a tenth of the level of the first, a
            // fall of more than 20 dB.
            Assert.True(SoundAnalysis.Rms(s.AsSpan(s.Length - tenth)) < 0.1 * SoundAnalysis.Rms(s.AsSpan(0, tenth)));
            Assert.InRange(MathF.Abs(s[0]), 0f, 0.05f);
            // The end is held closer to zero than the start, because the strike that follows the
            // first sample covers a small step but nothing covers one at the end.
            Assert.InRange(MathF.Abs(s[^1]), 0f, 1e-3f);
        });
    }

    [Fact]
    public void On_the_coast_waves_swell_and_gulls_cry()
    {
        var coast = SoundLibrary.Ambience("testnet1");
        int rate = coast.SampleRate;
        var env = SoundAnalysis.Envelope(coast.Samples, rate, 0.5f);
        // Half-second blocks are long enough to smooth out the noise and short enough to follow
        // the swell.
        Assert.True(env.Max() / env.Min() > 1.8, $"swell {env.Max() / env.Min():0.00}");
        // The first cry, against the sea just before it, in the band a gull cries in.
        double cry = BandLevel(Window(coast, 1.6f, 1.9f), rate, 1300, 2300);
        // BandLevel scales the RMS by the square root of the band's share, because the share is of
        // power and the RMS of amplitude: a quarter of the power means half the level.
        double sea = BandLevel(Window(coast, 0.9f, 1.2f), rate, 1300, 2300);
        Assert.True(cry > 3 * sea, $"cry {cry:0.000}, sea {sea:0.000}");
    }

    [Fact]
    public void In_the_forest_birds_sing_over_the_leaves()
    {
        var forest = SoundLibrary.Ambience("testnet2");
        int rate = forest.SampleRate;
        // The two windows differ in length, 0.54 and 0.8 s, but an RMS level is an average, so
        // they can be compared directly.
        double trill = BandLevel(Window(forest, 0.9f, 1.44f), rate, 2800, 4400);
        double leaves = BandLevel(Window(forest, 1.5f, 2.3f), rate, 2800, 4400);
        Assert.True(trill > 1.6 * leaves, $"trill {trill:0.000}, leaves {leaves:0.000}");
    }

    [Fact]
    public void In_the_canyon_the_wind_is_low_and_comes_in_gusts()
    {
        var canyon = SoundLibrary.Ambience("testnet3");
        int rate = canyon.SampleRate;
        Assert.True(SoundAnalysis.BandShare(canyon.Samples, rate, 0, 1000) > 0.85);
        // The two shares bound the tone from both sides: most of the power below 1000 Hz, and next
        // to none from 2000 to 5000 Hz.
        Assert.True(SoundAnalysis.BandShare(canyon.Samples, rate, 2000, 5000) < 0.05);
        var env = SoundAnalysis.Envelope(canyon.Samples, rate, 0.5f);
        Assert.True(env.Max() / env.Min() > 1.6, $"gusts {env.Max() / env.Min():0.00}");
    }

    [Theory]
    [InlineData("testnet1", "ambience coast")]
    [InlineData("testnet2", "ambience forest")]
    [InlineData("testnet3", "ambience canyon")]
    [InlineData("skidpad", "ambience open ground")]
    [InlineData("slalom", "ambience open ground")]
    [InlineData("sandbox", "ambience open ground")]
    public void Each_track_has_the_background_of_its_place(string track, string ambience)
    {
        Assert.Equal(ambience, SoundLibrary.Ambience(track).Name);
        // Asking twice must return the same object, not an equal copy.
        Assert.Same(SoundLibrary.Ambience(track), SoundLibrary.Ambience(track));
    }

    [Fact]
    public void The_countdown_ticks_short_and_sounds_go_longer_and_higher()
    {
        var tick = CountdownSounds.Tick;
        var go = CountdownSounds.Go;
        Assert.InRange(tick.Length, 0.05f, 0.25f);
        // The lower limit follows the tick: a tick of 0.1 s asks for a go sound of 0.2 to 1 s.
        Assert.InRange(go.Length, tick.Length * 2f, 1f);
        Assert.True(SoundAnalysis.Centroid(go.Samples, go.SampleRate) > 1.3 * SoundAnalysis.Centroid(tick.Samples, tick.SampleRate));
        Assert.All(new[] { tick, go }, clip =>
        {
            // Starts from silence and ends in it: neither end clicks.
            Assert.InRange(MathF.Abs(clip.Samples[0]), 0f, 0.01f);
            Assert.InRange(MathF.Abs(clip.Samples[^1]), 0f, 0.001f);
            // A single sample near zero could be a chance crossing, so the last 200 samples
            // together must also be well below the clip's average level.
            Assert.True(SoundAnalysis.Rms(clip.Samples.AsSpan(clip.Samples.Length - 200)) < 0.3 * SoundAnalysis.Rms(clip.Samples));
        });
    }
}
