using Pitstake.Platform.Audio;

namespace Pitstake.Game.content.sounds;

/// <summary>
/// The background of each place, made in code as an eight-second loop: waves and gulls on the coast,
/// wind in the leaves and birds in the forest, a howling wind in the canyon, a light breeze on open
/// ground. The calls sit inside the loop, clear of the crossfade that joins its end to its start.
/// </summary>
internal static class AmbienceSounds
{
    public const float LoopSeconds = 8f;
    private const float FadeSeconds = 0.6f;

    /// <summary>The level of a background, before its place's correction: under the engine, whatever the place.</summary>
    public const float Rms = 0.12f;

    public static AudioClip Coast()
    {
        var rng = new Random(6101);
        int n = Synth.Samples(LoopSeconds + FadeSeconds);
        var sea = Synth.Noise(rng, n);
        Synth.LowPass(sea, 420f);
        Synth.LowPass(sea, 420f);
        Synth.Normalize(sea, 1f);
        var wash = Synth.Noise(rng, n);
        Synth.BandPass(wash, 1700f, 0.5f);
        Synth.Normalize(wash, 1f);

        // Waves roll in about every two and a half seconds, each with its wash a little after the break.
        float[] waves = [0.2f, 2.8f, 5.3f, 7.9f];
        var x = new float[n];
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Synth.SampleRate;
            float swell = 0f, foam = 0f;
            foreach (var w in waves)
            {
                swell += Synth.Swell((t - w) / 3.2f, 0.4f);
                foam += Synth.Swell((t - w - 0.9f) / 2f, 0.2f);
            }
            x[i] = sea[i] * (0.35f + 0.65f * swell) + wash[i] * 0.45f * foam;
        }

        // Gulls: a run of three cries, and a pair later on.
        float[] cries = [1.6f, 2.02f, 2.42f, 5.9f, 6.32f];
        for (int c = 0; c < cries.Length; c++)
        {
            float top = 2150f - 120f * c % 3;
            var cry = Synth.Glide(0.3f,
                u => u < 0.2f ? 1500f + (top - 1500f) * u / 0.2f : top - 850f * (u - 0.2f) / 0.8f,
                [1f, 0.6f, 0.35f, 0.15f],
                u => Synth.Swell(u, 0.15f) * (1f + 0.3f * MathF.Sin(MathF.Tau * 14f * u)));
            Synth.Mix(x, cry, 0.3f, Synth.Samples(cries[c]));
        }
        return Finish("ambience coast", x);
    }

    public static AudioClip Forest()
    {
        var rng = new Random(6203);
        int n = Synth.Samples(LoopSeconds + FadeSeconds);
        var x = Wind(rng, n, leaves: 0.6f, roar: 0.5f, gustHz: 0.3f);

        // Birds: a falling trill, a two-note whistle and a rising double tweet, near and farther off.
        Synth.Mix(x, Trill(6), 0.3f, Synth.Samples(0.9f));
        Synth.Mix(x, Whistle(), 0.25f, Synth.Samples(2.4f));
        Synth.Mix(x, Tweet(), 0.3f, Synth.Samples(3.6f));
        Synth.Mix(x, Trill(5), 0.15f, Synth.Samples(4.8f));
        Synth.Mix(x, Whistle(), 0.18f, Synth.Samples(6.1f));
        Synth.Mix(x, Tweet(), 0.22f, Synth.Samples(7.05f));
        return Finish("ambience forest", x, 0.8f);
    }

    public static AudioClip Canyon()
    {
        var rng = new Random(6301);
        int n = Synth.Samples(LoopSeconds + FadeSeconds);
        var gust = Synth.Drift(rng, n, 0.2f);
        var pitch = Synth.Drift(rng, n, 0.15f);

        // The howl: noise through a narrow band that rises and falls with the gusts.
        var howl = Synth.Noise(rng, n);
        Synth.SweptBandPass(howl, i => 380f + 160f * pitch[i] + 120f * gust[i], 4f);
        Synth.Normalize(howl, 1f);
        var roar = Synth.Noise(rng, n);
        Synth.LowPass(roar, 170f);
        Synth.LowPass(roar, 170f);
        Synth.Normalize(roar, 1f);
        var dust = Synth.Noise(rng, n);
        Synth.HighPass(dust, 1800f);
        Synth.Normalize(dust, 1f);

        var x = new float[n];
        for (int i = 0; i < n; i++)
        {
            float g = 0.5f + 0.5f * gust[i];
            x[i] = howl[i] * (0.25f + 0.75f * g) + roar[i] * (0.5f + 0.5f * g) * 0.8f + dust[i] * 0.1f * g * g;
        }
        return Finish("ambience canyon", x);
    }

    public static AudioClip OpenGround()
    {
        var rng = new Random(6407);
        int n = Synth.Samples(LoopSeconds + FadeSeconds);
        var x = Wind(rng, n, leaves: 0.4f, roar: 0.7f, gustHz: 0.2f);
        Synth.Mix(x, Tweet(), 0.07f, Synth.Samples(2.2f));
        Synth.Mix(x, Trill(4), 0.06f, Synth.Samples(5.7f));
        return Finish("ambience open ground", x, 1.3f);
    }

    /// <summary>Wind in gusts: a low roar and the rustle of leaves, both swelling together.</summary>
    private static float[] Wind(Random rng, int n, float leaves, float roar, float gustHz)
    {
        var gust = Synth.Drift(rng, n, gustHz);
        var low = Synth.Noise(rng, n);
        Synth.LowPass(low, 300f);
        Synth.LowPass(low, 300f);
        Synth.Normalize(low, 1f);
        var rustle = Synth.Noise(rng, n);
        Synth.BandPass(rustle, 2400f, 0.5f);
        Synth.Normalize(rustle, 1f);
        var x = new float[n];
        for (int i = 0; i < n; i++)
        {
            float g = 0.5f + 0.5f * gust[i];
            x[i] = low[i] * roar * (0.4f + 0.6f * g) + rustle[i] * leaves * 0.5f * (0.2f + 0.8f * g * g);
        }
        return x;
    }

    private static float[] Trill(int notes)
    {
        var one = Synth.Glide(0.055f, u => 4300f - 1400f * u, [1f, 0.15f], u => Synth.Swell(u, 0.3f));
        int step = Synth.Samples(0.09f);
        var x = new float[step * notes];
        for (int k = 0; k < notes; k++) Synth.Mix(x, one, 1f - 0.08f * k, k * step);
        return x;
    }

    private static float[] Whistle()
    {
        var low = Synth.Glide(0.16f, u => 2700f, [1f, 0.08f], u => Synth.Swell(u, 0.2f));
        var high = Synth.Glide(0.22f, u => 3400f + 80f * MathF.Sin(MathF.Tau * 5.5f * u), [1f, 0.08f], u => Synth.Swell(u, 0.2f));
        var x = new float[low.Length + Synth.Samples(0.05f) + high.Length];
        Synth.Mix(x, low, 1f);
        Synth.Mix(x, high, 0.9f, low.Length + Synth.Samples(0.05f));
        return x;
    }

    private static float[] Tweet()
    {
        var one = Synth.Glide(0.08f, u => 2800f + 1400f * u, [1f, 0.12f], u => Synth.Swell(u, 0.4f));
        var x = new float[Synth.Samples(0.22f)];
        Synth.Mix(x, one, 1f);
        Synth.Mix(x, one, 0.85f, Synth.Samples(0.13f));
        return x;
    }

    /// <param name="loudness">Brings the place in line with the others as the ear hears them: a low roar
    /// needs more level than a bright rustle to sound as loud.</param>
    private static AudioClip Finish(string name, float[] x, float loudness = 1f)
    {
        var loop = Synth.Loop(x, FadeSeconds);
        Synth.Level(loop, Rms * loudness);
        return new AudioClip(name, loop, Synth.SampleRate);
    }
}
