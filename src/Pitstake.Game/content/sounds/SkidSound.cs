using Pitstake.Platform.Audio;

namespace Pitstake.Game.content.sounds;

/// <summary>
/// A sliding tyre's screech, made in code as a loop: a squeal near 1.1 kHz whose pitch wavers as the
/// rubber sticks and slips, rough in level, over a hiss of torn-up grip.
/// </summary>
internal static class SkidSound
{
    public const float LoopSeconds = 1.6f;
    private const float FadeSeconds = 0.15f;

    public static AudioClip Build()
    {
        var rng = new Random(4217);
        int n = Synth.Samples(LoopSeconds + FadeSeconds);
        var wobble = Synth.Drift(rng, n, 7f);
        var chatter = Synth.Drift(rng, n, 24f);
        var squeal = new float[n];
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Synth.SampleRate;
            // Stick-slip: a slow waver and a faster one, so the pitch never settles into a plain whistle.
            float hz = 1120f * (1f + 0.035f * wobble[i] + 0.012f * MathF.Sin(MathF.Tau * 6.3f * t));
            phase = (phase + hz / Synth.SampleRate) % 1.0;
            float p = (float)(MathF.Tau * phase);
            float tone = MathF.Sin(p) + 0.45f * MathF.Sin(2f * p + 0.6f) + 0.2f * MathF.Sin(3f * p + 1.3f);
            float rough = 0.72f + 0.28f * chatter[i];
            squeal[i] = tone * rough;
        }

        var hiss = Synth.Noise(rng, n);
        Synth.BandPass(hiss, 2600f, 1.1f);
        Synth.Normalize(hiss, 1f);
        Synth.Mix(squeal, hiss, 0.35f);

        var loop = Synth.Loop(squeal, FadeSeconds);
        Synth.Level(loop, 0.2f);
        return new AudioClip("tyre skid", loop, Synth.SampleRate);
    }
}
