using Pitstake.Platform.Audio;

namespace Pitstake.Game.content.sounds;

/// <summary>
/// Car-body impacts made in code, each a mix of three parts in its own measure: a low thump of the
/// body's mass, the ring of struck sheet metal (a plate's out-of-tune modes, the high ones dying first),
/// and the crunch of crumpling panels and breaking plastic (a spray of short noise grains).
/// </summary>
internal static class ImpactSounds
{
    /// <summary>A plate's modes over its lowest one: not harmonics, which is what makes metal sound like metal.</summary>
    private static readonly float[] PlateModes = [1f, 1.59f, 2.14f, 2.3f, 2.65f, 2.92f, 3.16f, 3.5f, 4.15f];

    /// <summary>The level of the loud part (its first 0.2 s), before each variant's own correction.</summary>
    public const float LoudRms = 0.22f;

    private readonly record struct Recipe(string Name, int Seed, float Seconds, float Thump, float ThumpHz, float Metal, float MetalHz, float Crunch, float CrunchHz, float Gain);

    private static readonly Recipe[] Recipes =
    [
        new("impact thump", 11, 0.55f, Thump: 1f, ThumpHz: 150f, Metal: 0.45f, MetalHz: 240f, Crunch: 0.3f, CrunchHz: 1400f, Gain: 1f),
        new("impact crunch", 23, 0.7f, Thump: 0.6f, ThumpHz: 130f, Metal: 0.4f, MetalHz: 330f, Crunch: 1.3f, CrunchHz: 2200f, Gain: 0.7f),
        new("impact clang", 37, 0.9f, Thump: 0.45f, ThumpHz: 160f, Metal: 1.2f, MetalHz: 420f, Crunch: 0.3f, CrunchHz: 2800f, Gain: 0.55f),
        new("impact smash", 41, 0.8f, Thump: 0.8f, ThumpHz: 120f, Metal: 0.8f, MetalHz: 290f, Crunch: 1f, CrunchHz: 1800f, Gain: 0.8f),
    ];

    public static AudioClip[] Build() => Recipes.Select(Make).ToArray();

    private static AudioClip Make(Recipe r)
    {
        var rng = new Random(r.Seed);
        int n = Synth.Samples(r.Seconds);
        var x = new float[n];
        Synth.Mix(x, Thump(rng, n, r.ThumpHz), r.Thump);
        Synth.Mix(x, Metal(rng, n, r.MetalHz), r.Metal * 0.5f);
        Synth.Mix(x, Crunch(rng, n, r.CrunchHz), r.Crunch * 0.6f);
        Synth.FadeEnds(x, 0.001f, 0.04f);
        Synth.Level(x, LoudRms, 0, Synth.Samples(0.2f));
        // The ear hears the bright variants louder at the same level: these bring them back into line.
        for (int i = 0; i < n; i++) x[i] *= r.Gain;
        return new AudioClip(r.Name, x, Synth.SampleRate);
    }

    /// <summary>A falling low tone and a burst of dull noise, gone in about a tenth of a second.</summary>
    private static float[] Thump(Random rng, int n, float hz)
    {
        var x = new float[n];
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Synth.SampleRate;
            float f = hz * (0.6f + 0.4f * MathF.Exp(-t / 0.04f));
            phase += f / Synth.SampleRate;
            x[i] = MathF.Sin((float)(MathF.Tau * (phase % 1.0))) * MathF.Exp(-t / 0.09f);
        }
        var thud = Synth.Noise(rng, n);
        Synth.BandPass(thud, 320f, 0.8f);
        Synth.Normalize(thud, 1f);
        for (int i = 0; i < n; i++) x[i] += 1.1f * thud[i] * MathF.Exp(-i / (float)Synth.SampleRate / 0.05f);
        return x;
    }

    /// <summary>Struck sheet metal: decaying partials at the plate's ratios, each a little detuned and randomly loud.</summary>
    private static float[] Metal(Random rng, int n, float hz)
    {
        var x = new float[n];
        for (int m = 0; m < PlateModes.Length; m++)
        {
            float f = hz * PlateModes[m] * (1f + 0.02f * (float)(rng.NextDouble() - 0.5));
            if (f > Synth.SampleRate * 0.45f) continue;
            float amp = (0.4f + 0.6f * (float)rng.NextDouble()) / (1f + 0.3f * m);
            float decay = 0.35f / (1f + 0.45f * m);
            float ph = (float)(rng.NextDouble() * MathF.Tau);
            for (int i = 0; i < n; i++)
            {
                float t = i / (float)Synth.SampleRate;
                x[i] += amp * MathF.Sin(MathF.Tau * f * t + ph) * MathF.Exp(-t / decay);
            }
        }
        return x;
    }

    /// <summary>Crumpling: short bright grains, thick at first and thinning out over the first quarter second.</summary>
    private static float[] Crunch(Random rng, int n, float hz)
    {
        var noise = Synth.Noise(rng, n);
        Synth.BandPass(noise, hz, 0.9f);
        Synth.Normalize(noise, 1f);
        var gate = new float[n];
        int grains = 70;
        for (int g = 0; g < grains; g++)
        {
            // Early grains are more likely: the time is the square of an even draw.
            float u = (float)rng.NextDouble();
            int at = (int)(u * u * Synth.Samples(0.28f));
            int len = Synth.Samples(0.002f + 0.008f * (float)rng.NextDouble());
            float amp = (0.5f + 0.5f * (float)rng.NextDouble()) * (1f - u * 0.7f);
            for (int i = 0; i < len && at + i < n; i++)
                gate[at + i] = MathF.Max(gate[at + i], amp * MathF.Sin(MathF.PI * i / len));
        }
        var x = new float[n];
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Synth.SampleRate;
            // A bed under the grains, so the crunch is one sound and not a rattle.
            float bed = 0.35f * MathF.Exp(-t / 0.07f);
            x[i] = noise[i] * (gate[i] + bed);
        }
        return x;
    }
}
