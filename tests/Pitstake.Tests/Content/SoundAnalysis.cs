using System.Numerics;

namespace Pitstake.Tests.Content;

/// <summary>What a clip sounds like, in numbers: level, loudness as the ear weighs it, brightness, clicks.</summary>
internal static class SoundAnalysis
{
    private const int Frame = 2048;

    public static double Rms(ReadOnlySpan<float> x)
    {
        double sum = 0;
        foreach (var v in x) sum += (double)v * v;
        return x.Length == 0 ? 0 : Math.Sqrt(sum / x.Length);
    }

    /// <summary>The power spectrum averaged over Hann-windowed frames: entry k is the band round k × rate / 2048 Hz.</summary>
    public static double[] Spectrum(ReadOnlySpan<float> x)
    {
        var power = new double[Frame / 2];
        var buffer = new Complex[Frame];
        int frames = 0;
        for (int start = 0; start + Frame <= x.Length || (frames == 0 && start == 0); start += Frame / 2)
        {
            for (int i = 0; i < Frame; i++)
            {
                double w = 0.5 - 0.5 * Math.Cos(2 * Math.PI * i / (Frame - 1));
                buffer[i] = new Complex(start + i < x.Length ? x[start + i] * w : 0, 0);
            }
            Fft(buffer);
            for (int k = 0; k < power.Length; k++) power[k] += buffer[k].Magnitude * buffer[k].Magnitude;
            frames++;
            if (start + Frame >= x.Length) break;
        }
        for (int k = 0; k < power.Length; k++) power[k] /= frames;
        return power;
    }

    public static double Hz(int bin, int rate) => bin * (double)rate / Frame;

    /// <summary>Where the sound's power lies on average: a dull rumble low, a hiss or a screech high.</summary>
    public static double Centroid(ReadOnlySpan<float> x, int rate)
    {
        var p = Spectrum(x);
        double num = 0, den = 0;
        for (int k = 1; k < p.Length; k++)
        {
            num += Hz(k, rate) * p[k];
            den += p[k];
        }
        return num / den;
    }

    /// <summary>The share of the power between two frequencies.</summary>
    public static double BandShare(ReadOnlySpan<float> x, int rate, double fromHz, double toHz)
    {
        var p = Spectrum(x);
        double band = 0, all = 0;
        for (int k = 1; k < p.Length; k++)
        {
            all += p[k];
            double f = Hz(k, rate);
            if (f >= fromHz && f < toHz) band += p[k];
        }
        return band / all;
    }

    /// <summary>
    /// The RMS level weighted as the ear hears it (the A curve: little below 200 Hz, most from 1 to 5 kHz),
    /// so a low rumble and a screech of the same level are not counted as equally loud.
    /// </summary>
    public static double WeightedRms(ReadOnlySpan<float> x, int rate)
    {
        var p = Spectrum(x);
        double weighted = 0, plain = 0;
        for (int k = 1; k < p.Length; k++)
        {
            double a = AWeight(Hz(k, rate));
            weighted += p[k] * a * a;
            plain += p[k];
        }
        return Rms(x) * Math.Sqrt(weighted / plain);
    }

    private static double AWeight(double f)
    {
        double f2 = f * f;
        double num = 12194.0 * 12194.0 * f2 * f2;
        double den = (f2 + 20.6 * 20.6) * Math.Sqrt((f2 + 107.7 * 107.7) * (f2 + 737.9 * 737.9)) * (f2 + 12194.0 * 12194.0);
        return num / den * 1.2589; // 0 dB at 1 kHz
    }

    /// <summary>The RMS level of each block of <paramref name="seconds"/>: the sound's envelope.</summary>
    public static double[] Envelope(ReadOnlySpan<float> x, int rate, float seconds)
    {
        int block = Math.Max(1, (int)(rate * seconds));
        var list = new List<double>();
        for (int start = 0; start + block <= x.Length; start += block) list.Add(Rms(x.Slice(start, block)));
        return list.ToArray();
    }

    /// <summary>
    /// How much bigger the step from the loop's last sample back to its first is than the steps a sound
    /// of this kind makes anyway (the 99th percentile of them): at most about 1 for a loop with no click.
    /// </summary>
    public static double SeamJump(ReadOnlySpan<float> x)
    {
        var jumps = new float[x.Length - 1];
        for (int i = 1; i < x.Length; i++) jumps[i - 1] = MathF.Abs(x[i] - x[i - 1]);
        Array.Sort(jumps);
        float p99 = jumps[(int)(jumps.Length * 0.99)];
        return MathF.Abs(x[0] - x[^1]) / p99;
    }

    /// <summary>
    /// Whether the level runs on across the seam: the RMS of the loop's last 50 ms and first 50 ms
    /// against each other (1 when they match). A loop cut anywhere else would jump in level there.
    /// </summary>
    public static double SeamLevelRatio(ReadOnlySpan<float> x, int rate)
    {
        int n = rate / 20;
        double tail = Rms(x[^n..]), head = Rms(x[..n]);
        return Math.Max(tail, head) / Math.Max(1e-9, Math.Min(tail, head));
    }

    private static void Fft(Complex[] a)
    {
        int n = a.Length;
        for (int i = 1, j = 0; i < n; i++)
        {
            int bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1) j ^= bit;
            j ^= bit;
            if (i < j) (a[i], a[j]) = (a[j], a[i]);
        }
        for (int len = 2; len <= n; len <<= 1)
        {
            double ang = -2 * Math.PI / len;
            var wl = new Complex(Math.Cos(ang), Math.Sin(ang));
            for (int i = 0; i < n; i += len)
            {
                var w = Complex.One;
                for (int k = 0; k < len / 2; k++)
                {
                    var u = a[i + k];
                    var v = a[i + k + len / 2] * w;
                    a[i + k] = u + v;
                    a[i + k + len / 2] = u - v;
                    w *= wl;
                }
            }
        }
    }
}
