using Pitstake.Game.content.sounds;
using Xunit;

namespace Pitstake.Tests.Content;

public sealed class EngineSoundTests
{
    [Theory]
    [InlineData(40f, 0.9f)]
    [InlineData(70f, 0.4f)]
    [InlineData(110f, 0.1f)]
    public void The_loop_is_short_loud_and_has_no_click_at_the_seam(float hz, float growl)
    {
        var clip = EngineSound.Create(hz, growl);
        var s = clip.Samples;
        Assert.InRange(clip.Length, 0.5f - 1e-3f, 1f);
        Assert.All(s, v => Assert.InRange(v, -1f, 1f));
        double rms = Math.Sqrt(s.Average(v => (double)v * v));
        Assert.True(rms > 0.1, $"rms {rms}");

        // The jump from the last sample back to the first is no bigger than the jumps inside the clip.
        float seam = MathF.Abs(s[0] - s[^1]);
        var jumps = s.Zip(s.Skip(1), (a, b) => MathF.Abs(b - a)).OrderBy(j => j).ToArray();
        Assert.True(seam <= jumps[(int)(jumps.Length * 0.99)], $"seam {seam} against p99 {jumps[(int)(jumps.Length * 0.99)]}");
    }

    [Theory]
    [InlineData(40f)]
    [InlineData(75f)]
    [InlineData(110f)]
    public void A_smooth_engine_repeats_at_its_firing_rate(float hz)
    {
        // With no growl there is no half-rate beat, so the firing is the tone's period.
        var clip = EngineSound.Create(hz, 0f);
        Assert.Same(clip, EngineSound.Create(hz, 0f));
        float measured = clip.SampleRate / (float)StrongestPeriod(clip.Samples, clip.SampleRate / 200, clip.SampleRate / 30);
        Assert.InRange(measured, hz * 0.95f, hz * 1.05f);
    }

    /// <summary>The lag, in samples, at which the loop best matches itself (the loop wraps round).</summary>
    private static int StrongestPeriod(float[] s, int minLag, int maxLag)
    {
        int best = minLag;
        double bestScore = double.MinValue;
        for (int lag = minLag; lag <= maxLag; lag++)
        {
            double score = 0;
            for (int i = 0; i < s.Length; i++) score += s[i] * s[(i + lag) % s.Length];
            if (score > bestScore)
            {
                bestScore = score;
                best = lag;
            }
        }
        return best;
    }
}
