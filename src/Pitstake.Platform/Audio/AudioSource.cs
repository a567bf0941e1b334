using Pitstake.Platform.Core;

namespace Pitstake.Platform.Audio;

/// <summary>
/// Plays a clip, looping or once, and one-shot clips on top. Its playing state advances with game
/// time here, so tests see the same as a player hears.
/// </summary>
public sealed class AudioSource : Component
{
    private readonly List<(AudioClip Clip, float Remaining)> oneShots = new();
    private float pitch = 1f;

    public AudioClip? Clip { get; set; }
    public bool Loop { get; set; }
    public bool PlayOnAwake { get; set; }
    public float Volume { get; set; } = 1f;
    public bool Mute { get; set; }

    public float Pitch
    {
        get => pitch;
        set => pitch = value;
    }

    /// <summary>Playing position of the main clip, in seconds of the clip.</summary>
    public float PlaybackTime { get; private set; }

    /// <summary>True while the main clip or a one-shot still sounds.</summary>
    public bool IsPlaying => MainPlaying || oneShots.Count > 0;

    public bool MainPlaying { get; private set; }
    public int OneShotCount => oneShots.Count;

    private AudioSystem? System => GameObject?.Engine?.Audio;

    protected internal override void Awake()
    {
        System?.Register(this);
        if (PlayOnAwake) Play();
    }

    public void Play()
    {
        if (Clip is null) return;
        PlaybackTime = 0f;
        MainPlaying = true;
        System?.Backend.Play(this);
    }

    public void Stop()
    {
        if (!MainPlaying) return;
        MainPlaying = false;
        PlaybackTime = 0f;
        System?.Backend.Stop(this);
    }

    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        oneShots.Add((clip, clip.Length));
        System?.Backend.PlayOneShot(this, clip, volumeScale);
    }

    internal void Advance(float dt)
    {
        if (!IsActiveAndEnabled) return;
        float played = dt * MathF.Abs(pitch);
        if (MainPlaying && Clip is not null)
        {
            PlaybackTime += played;
            if (PlaybackTime >= Clip.Length)
            {
                if (Loop && Clip.Length > 0f) PlaybackTime %= Clip.Length;
                else
                {
                    MainPlaying = false;
                    PlaybackTime = 0f;
                }
            }
        }
        for (int i = oneShots.Count - 1; i >= 0; i--)
        {
            var (clip, remaining) = oneShots[i];
            remaining -= played;
            if (remaining <= 0f) oneShots.RemoveAt(i);
            else oneShots[i] = (clip, remaining);
        }
        if (IsPlaying) System?.Backend.Update(this);
    }

    protected internal override void OnDisable()
    {
        if (MainPlaying) System?.Backend.Stop(this);
        MainPlaying = false;
        oneShots.Clear();
    }

    protected internal override void OnDestroy() => System?.Unregister(this);
}
