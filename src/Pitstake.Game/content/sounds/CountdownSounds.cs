using Pitstake.Platform.Audio;

namespace Pitstake.Game.content.sounds;

/// <summary>The countdown's two sounds, made in code: a short tick for each word and a brighter, longer tone for "Go".</summary>
public static class CountdownSounds
{
    public const int SampleRate = 22050;

    private static readonly Lazy<AudioClip> TickClip = new(() => Beep("countdown tick", 880f, 0.14f));
    private static readonly Lazy<AudioClip> GoClip = new(() => Beep("countdown go", 1320f, 0.4f));

    public static AudioClip Tick => TickClip.Value;
    public static AudioClip Go => GoClip.Value;

    /// <summary>In the order the countdown plays them: the tick, then "Go".</summary>
    public static AudioClip[] All => [Tick, Go];

    private static AudioClip Beep(string name, float hz, float seconds)
    {
        int n = (int)(SampleRate * seconds);
        var samples = new float[n];
        int attack = SampleRate / 200; // 5 ms, so the start does not click
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)SampleRate;
            // The last 5 ms fall to silence too: the decay alone would stop at a few hundredths.
            float ends = MathF.Min(1f, MathF.Min(i, n - 1 - i) / (float)attack);
            float envelope = ends * MathF.Exp(-4f * t / seconds);
            float tone = MathF.Sin(MathF.Tau * hz * t) + 0.25f * MathF.Sin(MathF.Tau * 2f * hz * t);
            samples[i] = 0.5f * envelope * tone;
        }
        return new AudioClip(name, samples, SampleRate);
    }
}
