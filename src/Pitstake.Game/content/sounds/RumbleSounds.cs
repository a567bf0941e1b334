using Pitstake.Platform.Audio;

namespace Pitstake.Game.content.sounds;

/// <summary>
/// Tyres rolling, as loops made in code. Asphalt is a steady low roar with a little grit on top; grass is
/// uneven: soft bumps of the ground under a swish of blades, brighter and never the same for long.
/// </summary>
internal static class RumbleSounds
{
    public const float LoopSeconds = 2f;
    private const float FadeSeconds = 0.2f;

    public static AudioClip Asphalt()
    {
        var rng = new Random(5101);
        int n = Synth.Samples(LoopSeconds + FadeSeconds);
        var roar = Synth.Noise(rng, n);
        Synth.LowPass(roar, 380f);
        Synth.LowPass(roar, 380f);
        Synth.HighPass(roar, 45f);
        Synth.Normalize(roar, 1f);

        var body = Synth.Noise(rng, n);
        Synth.BandPass(body, 150f, 0.9f);
        Synth.Normalize(body, 1f);

        var grit = Synth.Noise(rng, n);
        Synth.BandPass(grit, 1300f, 0.7f);
        Synth.Normalize(grit, 1f);

        var x = new float[n];
        Synth.Mix(x, roar, 1f);
        Synth.Mix(x, body, 0.6f);
        Synth.Mix(x, grit, 0.12f);
        var loop = Synth.Loop(x, FadeSeconds);
        Synth.Level(loop, 0.16f);
        return new AudioClip("asphalt rumble", loop, Synth.SampleRate);
    }

    public static AudioClip Grass()
    {
        var rng = new Random(5209);
        int n = Synth.Samples(LoopSeconds + FadeSeconds);
        var swish = Synth.Noise(rng, n);
        Synth.BandPass(swish, 3200f, 0.6f);
        Synth.Normalize(swish, 1f);
        var sway = Synth.Drift(rng, n, 5f);

        var x = new float[n];
        for (int i = 0; i < n; i++) x[i] = swish[i] * (0.55f + 0.45f * sway[i]);

        // The ground's bumps: a dull knock every tenth of a second or so, never evenly.
        var bumps = new float[n];
        for (int at = 0; at < n; at += Synth.Samples(0.06f + 0.1f * (float)rng.NextDouble()))
        {
            float hz = 45f + 35f * (float)rng.NextDouble();
            float amp = 0.5f + 0.5f * (float)rng.NextDouble();
            int len = Synth.Samples(0.09f);
            for (int i = 0; i < len && at + i < n; i++)
            {
                float t = i / (float)Synth.SampleRate;
                bumps[at + i] += amp * MathF.Sin(MathF.Tau * hz * t) * MathF.Exp(-t / 0.025f) * MathF.Min(1f, i / 40f);
            }
        }
        var thud = Synth.Noise(rng, n);
        Synth.LowPass(thud, 220f);
        Synth.LowPass(thud, 220f);
        Synth.Normalize(thud, 1f);
        Synth.Mix(x, bumps, 0.8f);
        Synth.Mix(x, thud, 0.35f);
        var loop = Synth.Loop(x, FadeSeconds);
        Synth.Level(loop, 0.13f);
        return new AudioClip("grass rumble", loop, Synth.SampleRate);
    }
}
