using System.Collections.Concurrent;
using Pitstake.Platform.Audio;

namespace Pitstake.Game.content.sounds;

/// <summary>
/// Engine loops made in code: a harmonic-rich tone with a firing pulse and a little exhaust noise.
/// Every part repeats a whole number of times within the clip, so the loop has no seam to hear.
/// </summary>
public static class EngineSound
{
    public const int SampleRate = 22050;

    /// <summary>Half a second: long enough not to drone, short enough to cost nothing.</summary>
    public const float LoopSeconds = 0.5f;

    private static readonly ConcurrentDictionary<(int, float), AudioClip> Cache = new();

    /// <summary>
    /// A loop of an engine firing at about <paramref name="firingHz"/> (rounded to a whole number of
    /// pulses per loop). <paramref name="growl"/> (0..1) weights the odd harmonics and the noise:
    /// 0 is a smooth hum, 1 a rough big-bore burble.
    /// </summary>
    public static AudioClip Create(float firingHz, float growl)
    {
        // Whole pulses of the half-rate beat too, so the firing rate rounds to a multiple of 2 / loop.
        int pulsesPerLoop = Math.Max(2, 2 * (int)MathF.Round(firingHz * LoopSeconds / 2f));
        growl = Math.Clamp(growl, 0f, 1f);
        return Cache.GetOrAdd((pulsesPerLoop, growl), key => Build(key.Item1, key.Item2));
    }

    private static AudioClip Build(int pulsesPerLoop, float growl)
    {
        int n = (int)(SampleRate * LoopSeconds);
        float f0 = pulsesPerLoop / LoopSeconds;
        var samples = new float[n];

        // Harmonics of the firing rate each weaker than the last; odd ones louder as the growl grows.
        const int harmonics = 14;
        var rng = new Random(pulsesPerLoop * 7919 + (int)(growl * 1000));
        var phases = new float[harmonics + 1];
        for (int k = 1; k <= harmonics; k++) phases[k] = (float)(rng.NextDouble() * MathF.Tau);

        for (int i = 0; i < n; i++)
        {
            float t = i / (float)SampleRate;
            float s = 0f;
            for (int k = 1; k <= harmonics; k++)
            {
                float weight = 1f / MathF.Pow(k, 0.85f);
                if (k % 2 == 1) weight *= 1f + growl;
                s += weight * MathF.Sin(MathF.Tau * f0 * k * t + phases[k]);
            }
            // The cylinders do not fire evenly: a beat at half the firing rate.
            float beat = 1f + 0.35f * growl * MathF.Sin(MathF.Tau * f0 * 0.5f * t);
            // Each firing is a quick swell and a decay, which gives the tone its knock. The swell starts
            // from the level the decay ends at, so no firing clicks.
            float phase = f0 * t % 1f;
            float knock = 0.6f + 0.8f * MathF.Exp(-6f * phase) * (1f - MathF.Exp(-60f * phase));
            samples[i] = s * beat * knock;
        }

        AddExhaustNoise(samples, rng, 0.25f + 0.5f * growl);
        Normalize(samples, 0.8f);
        return new AudioClip($"engine-{f0:0}hz-{growl:0.00}", samples, SampleRate);
    }

    /// <summary>Low-passed noise. The filter runs round the loop twice so its state matches at the seam.</summary>
    private static void AddExhaustNoise(float[] samples, Random rng, float amount)
    {
        int n = samples.Length;
        var noise = new float[n];
        for (int i = 0; i < n; i++) noise[i] = (float)(rng.NextDouble() * 2 - 1);
        float peak = 0f;
        foreach (var s in samples) peak = MathF.Max(peak, MathF.Abs(s));
        float state = 0f;
        const float smoothing = 0.08f;
        for (int pass = 0; pass < 2; pass++)
            for (int i = 0; i < n; i++)
            {
                state += smoothing * (noise[i] - state);
                if (pass == 1) samples[i] += state * amount * peak * 1.5f;
            }
    }

    private static void Normalize(float[] samples, float peakTarget)
    {
        float peak = 0f;
        foreach (var s in samples) peak = MathF.Max(peak, MathF.Abs(s));
        if (peak <= 0f) return;
        float scale = peakTarget / peak;
        for (int i = 0; i < samples.Length; i++) samples[i] *= scale;
    }
}
