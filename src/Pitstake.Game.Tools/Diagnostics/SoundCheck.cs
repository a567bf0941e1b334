using Pitstake.Platform.Audio;
using Pitstake.Platform.Core;

namespace Pitstake.Game.Tools.Diagnostics;

/// <summary>
/// Keeps the sound path busy in the check scene: a looping hum whose pitch sweeps every frame, and a
/// tick played as a one-shot ten times a second, so ticks overlap one another and the hum.
/// </summary>
public sealed class SoundCheck : Component
{
    private AudioSource? source;
    private AudioClip? tick;
    private float nextTick;

    protected override void Awake()
    {
        source = GetComponent<AudioSource>();
        tick = Tone("tick", 1760f, 0.15f, 22050);
    }

    protected override void Update()
    {
        if (source is null || tick is null) return;
        source.Pitch = 1.2f + 0.4f * MathF.Sin(Time.Now * 3f);
        if (Time.Now >= nextTick)
        {
            source.PlayOneShot(tick, 0.5f);
            nextTick = Time.Now + 0.1f;
        }
    }

    /// <summary>A sine tone with a short fade at each end, so it starts and stops without a click.</summary>
    public static AudioClip Tone(string name, float hz, float seconds, int sampleRate)
    {
        var samples = new float[(int)(seconds * sampleRate)];
        int fade = Math.Min(samples.Length / 4, sampleRate / 200);
        for (int i = 0; i < samples.Length; i++)
        {
            float envelope = Math.Min(1f, Math.Min(i, samples.Length - 1 - i) / (float)Math.Max(1, fade));
            samples[i] = 0.5f * envelope * MathF.Sin(MathF.Tau * hz * i / sampleRate);
        }
        return new AudioClip(name, samples, sampleRate);
    }
}
