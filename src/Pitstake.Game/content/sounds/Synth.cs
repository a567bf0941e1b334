namespace Pitstake.Game.content.sounds;

/// <summary>
/// The few building blocks the game's sounds are made of: noise, filters, envelopes, a seamless loop
/// and the level. Everything is mono at <see cref="SampleRate"/> and seeded, so a sound is the same every run.
/// </summary>
internal static class Synth
{
    public const int SampleRate = 22050;

    public static int Samples(float seconds) => (int)MathF.Round(seconds * SampleRate);

    /// <summary>White noise in −1..1.</summary>
    public static float[] Noise(Random rng, int n)
    {
        var x = new float[n];
        for (int i = 0; i < n; i++) x[i] = (float)(rng.NextDouble() * 2.0 - 1.0);
        return x;
    }

    /// <summary>Noise that wanders slowly round 0 (about −1..1): for gusts, swells and wobbles at up to <paramref name="hz"/>.</summary>
    public static float[] Drift(Random rng, int n, float hz)
    {
        var x = Noise(rng, n);
        LowPass(x, hz);
        LowPass(x, hz);
        Normalize(x, 1f);
        return x;
    }

    /// <summary>One-pole low-pass, in place.</summary>
    public static void LowPass(float[] x, float hz)
    {
        float a = 1f - MathF.Exp(-MathF.Tau * hz / SampleRate);
        float y = 0f;
        for (int i = 0; i < x.Length; i++)
        {
            y += a * (x[i] - y);
            x[i] = y;
        }
    }

    /// <summary>One-pole high-pass, in place.</summary>
    public static void HighPass(float[] x, float hz)
    {
        float a = 1f - MathF.Exp(-MathF.Tau * hz / SampleRate);
        float low = 0f;
        for (int i = 0; i < x.Length; i++)
        {
            low += a * (x[i] - low);
            x[i] -= low;
        }
    }

    /// <summary>A resonant band-pass (unit gain at its centre), in place.</summary>
    public static void BandPass(float[] x, float hz, float q)
    {
        var f = new BandFilter(hz, q);
        for (int i = 0; i < x.Length; i++) x[i] = f.Next(x[i]);
    }

    /// <summary>A band-pass whose centre follows <paramref name="centreHz"/> sample by sample: wind that howls up and down.</summary>
    public static void SweptBandPass(float[] x, Func<int, float> centreHz, float q)
    {
        var f = new BandFilter(centreHz(0), q);
        for (int i = 0; i < x.Length; i++)
        {
            if ((i & 31) == 0) f.Tune(centreHz(i), q);
            x[i] = f.Next(x[i]);
        }
    }

    /// <summary>Adds <paramref name="source"/> times <paramref name="gain"/> into <paramref name="into"/> from <paramref name="at"/> on; what runs past the end is cut.</summary>
    public static void Mix(float[] into, float[] source, float gain, int at = 0)
    {
        for (int i = 0; i < source.Length; i++)
        {
            int j = at + i;
            if (j < 0) continue;
            if (j >= into.Length) break;
            into[j] += source[i] * gain;
        }
    }

    /// <summary>
    /// A tone whose frequency follows <paramref name="hz"/> over its length, with its harmonics at the
    /// weights given (entry 0 the fundamental), shaped by <paramref name="envelope"/> (0..1 of the length).
    /// </summary>
    public static float[] Glide(float seconds, Func<float, float> hz, float[] harmonics, Func<float, float> envelope)
    {
        int n = Samples(seconds);
        var x = new float[n];
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            float u = i / (float)n;
            phase += hz(u) / SampleRate;
            float s = 0f;
            for (int k = 0; k < harmonics.Length; k++)
                s += harmonics[k] * MathF.Sin((float)(MathF.Tau * (k + 1) * (phase % 1.0)));
            x[i] = s * envelope(u);
        }
        return x;
    }

    /// <summary>A swell from 0 to 1 and back: up over <paramref name="rise"/> of the length, then down, smoothly at both ends.</summary>
    public static float Swell(float u, float rise)
    {
        if (u <= 0f || u >= 1f) return 0f;
        float v = u < rise ? u / rise : (1f - u) / (1f - rise);
        return v * v * (3f - 2f * v);
    }

    /// <summary>Fades the first and last samples in and out, so a one-shot starts and ends without a click.</summary>
    public static void FadeEnds(float[] x, float inSeconds, float outSeconds)
    {
        int fi = Math.Min(x.Length, Math.Max(1, Samples(inSeconds)));
        int fo = Math.Min(x.Length, Math.Max(1, Samples(outSeconds)));
        for (int i = 0; i < fi; i++) x[i] *= i / (float)fi;
        for (int i = 0; i < fo; i++) x[x.Length - 1 - i] *= i / (float)fo;
    }

    /// <summary>
    /// A loop of <paramref name="x"/>'s length less <paramref name="fadeSeconds"/>: its head is crossfaded
    /// with the tail that follows the loop's end, so playing round it continues the sound with no seam.
    /// The crossfade keeps the power of the uncorrelated noise it mostly mixes.
    /// </summary>
    public static float[] Loop(float[] x, float fadeSeconds)
    {
        int fade = Samples(fadeSeconds);
        int n = x.Length - fade;
        if (fade <= 0 || n <= fade) throw new ArgumentException("The sound is too short for its loop's crossfade.", nameof(x));
        var y = new float[n];
        Array.Copy(x, y, n);
        for (int i = 0; i < fade; i++)
        {
            float u = (i + 0.5f) / fade;
            y[i] = x[i] * MathF.Sin(u * MathF.PI / 2f) + x[n + i] * MathF.Cos(u * MathF.PI / 2f);
        }
        return y;
    }

    /// <summary>Scales to the given peak.</summary>
    public static void Normalize(float[] x, float peak)
    {
        float p = Peak(x);
        if (p <= 0f) return;
        float scale = peak / p;
        for (int i = 0; i < x.Length; i++) x[i] *= scale;
    }

    /// <summary>
    /// Scales so the samples from <paramref name="from"/> to <paramref name="to"/> (all by default) have
    /// this RMS level, then lowers the whole if a peak would pass 0.95.
    /// </summary>
    public static void Level(float[] x, float rms, int from = 0, int to = -1)
    {
        if (to < 0) to = x.Length;
        double sum = 0;
        for (int i = from; i < to; i++) sum += (double)x[i] * x[i];
        float current = (float)Math.Sqrt(sum / Math.Max(1, to - from));
        if (current <= 0f) return;
        float scale = rms / current;
        scale = MathF.Min(scale, 0.95f / Peak(x));
        for (int i = 0; i < x.Length; i++) x[i] *= scale;
    }

    public static float Peak(float[] x)
    {
        float p = 0f;
        foreach (var s in x) p = MathF.Max(p, MathF.Abs(s));
        return p;
    }

    /// <summary>A two-pole band-pass (the usual biquad, constant peak gain).</summary>
    private struct BandFilter
    {
        private float b0, b2, a1, a2;
        private float x1, x2, y1, y2;

        public BandFilter(float hz, float q)
        {
            b0 = b2 = a1 = a2 = 0f;
            x1 = x2 = y1 = y2 = 0f;
            Tune(hz, q);
        }

        public void Tune(float hz, float q)
        {
            float w = MathF.Tau * Math.Clamp(hz, 10f, SampleRate * 0.45f) / SampleRate;
            float alpha = MathF.Sin(w) / (2f * q);
            float a0 = 1f + alpha;
            b0 = alpha / a0;
            b2 = -alpha / a0;
            a1 = -2f * MathF.Cos(w) / a0;
            a2 = (1f - alpha) / a0;
        }

        public float Next(float x)
        {
            float y = b0 * x + b2 * x2 - a1 * y1 - a2 * y2;
            x2 = x1;
            x1 = x;
            y2 = y1;
            y1 = y;
            return y;
        }
    }
}
