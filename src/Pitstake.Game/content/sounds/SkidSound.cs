using Pitstake.Platform.Audio;

namespace Pitstake.Game.content.sounds;

/// <summary>
/// A tyre's screech made in code, as a loop: a squeal near 1.1 kHz that wavers as the rubber grabs and lets
/// go, over a hiss of band-passed noise. Every tone and wobble repeats a whole number of times in the loop,
/// so it has no seam to hear.
/// </summary>
public static class SkidSound
{
    public const int SampleRate = 22050;
    public const float LoopSeconds = 1f;

    private static readonly Lazy<AudioClip> Loop = new(Build);

    public static AudioClip Clip => Loop.Value;

    private static AudioClip Build()
    {
        int n = (int)(SampleRate * LoopSeconds);
        var samples = new float[n];
        const float squealHz = 1100f;   // whole cycles per loop
        const float wobbleHz = 7f;      // the squeal's waver, whole cycles per loop
        const float wobbleDepthHz = 60f;
        const float flutterHz = 23f;    // the grip's quick catch and release
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)SampleRate;
            float phase = MathF.Tau * squealHz * t + wobbleDepthHz / wobbleHz * MathF.Sin(MathF.Tau * wobbleHz * t);
            float tone = MathF.Sin(phase) + 0.45f * MathF.Sin(2f * phase) + 0.2f * MathF.Sin(3f * phase);
            float flutter = 0.75f + 0.25f * MathF.Sin(MathF.Tau * flutterHz * t);
            samples[i] = tone * flutter;
        }
        AddHiss(samples, new Random(4242), 0.9f);
        Normalize(samples, 0.7f);
        return new AudioClip("skid", samples, SampleRate);
    }

    /// <summary>Noise through a band-pass round 2 kHz; the filter runs round the loop twice so its state matches at the seam.</summary>
    private static void AddHiss(float[] samples, Random rng, float amount)
    {
        int n = samples.Length;
        var noise = new float[n];
        for (int i = 0; i < n; i++) noise[i] = (float)(rng.NextDouble() * 2 - 1);
        // A two-pole resonator: centre 2 kHz, moderate width.
        float r = 0.97f;
        float w = MathF.Tau * 2000f / SampleRate;
        float a1 = 2f * r * MathF.Cos(w), a2 = -r * r;
        float y1 = 0f, y2 = 0f;
        float peak = 0f;
        foreach (var s in samples) peak = MathF.Max(peak, MathF.Abs(s));
        var band = new float[n];
        float bandPeak = 0f;
        for (int pass = 0; pass < 2; pass++)
            for (int i = 0; i < n; i++)
            {
                float y = (1f - r) * noise[i] + a1 * y1 + a2 * y2;
                y2 = y1;
                y1 = y;
                if (pass == 1)
                {
                    band[i] = y;
                    bandPeak = MathF.Max(bandPeak, MathF.Abs(y));
                }
            }
        if (bandPeak <= 0f) return;
        for (int i = 0; i < n; i++) samples[i] += band[i] / bandPeak * peak * amount * 0.5f;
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
