/*
 * Stands in for a sound device in tests: PlayOneShot adds the clip's name to OneShots and the
 * other methods do nothing, so a test learns from that list which clips were asked for.
 */
using Pitstake.Platform.Audio;

namespace Pitstake.Tests.Race;

/// <summary>A silent sound device that notes every one-shot clip played, in order.</summary>
internal sealed class RecordingAudio : IAudioBackend
{
    public List<string> OneShots { get; } = new();

    public bool IsAvailable => true;
    public float MasterVolume { set { } }
    public void Play(AudioSource source) { }
    public void StopSource(AudioSource source) { }
    public void PlayOneShot(AudioSource source, AudioClip clip, float volume) => OneShots.Add(clip.Name);
    public void Update(AudioSource source) { }
    public void Release(AudioSource source) { }
    public void EndFrame() { }
    public void Dispose() { }
}
