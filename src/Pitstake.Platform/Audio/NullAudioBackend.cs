/*
 * Accepts every audio backend call and does nothing, so callers need no separate path for silence.
 */
namespace Pitstake.Platform.Audio;

/// <summary>Silence: no sound device, or a headless run.</summary>
public sealed class NullAudioBackend : IAudioBackend
{
    public bool IsAvailable => false;
    public float MasterVolume { set { } }
    public void Play(AudioSource source) { }
    public void StopSource(AudioSource source) { }
    public void PlayOneShot(AudioSource source, AudioClip clip, float volume) { }
    public void Update(AudioSource source) { }
    public void Release(AudioSource source) { }
    public void EndFrame() { }
    /// <summary>
    /// Nothing is held here, so repeated disposal, or calls after it, have no effect.
    /// </summary>
    public void Dispose() { }
}
