namespace Pitstake.Platform.Audio;

/// <summary>
/// Makes the sound that the audio sources describe. The sources keep their own playing state,
/// so the game behaves the same whether or not a sound device exists.
/// </summary>
public interface IAudioBackend : IDisposable
{
    /// <summary>False when there is no sound device; the game then runs silent.</summary>
    bool IsAvailable { get; }

    float MasterVolume { set; }

    void Play(AudioSource source);
    void StopSource(AudioSource source);
    void PlayOneShot(AudioSource source, AudioClip clip, float volume);

    /// <summary>Called every frame for each playing source, to follow its pitch, volume and mute.</summary>
    void Update(AudioSource source);

    /// <summary>The source is gone: free whatever was made for it.</summary>
    void Release(AudioSource source);

    /// <summary>Called once per frame after the sources, for backends that stream.</summary>
    void EndFrame();
}
