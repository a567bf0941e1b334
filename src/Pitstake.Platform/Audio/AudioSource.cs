using System.Numerics;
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

    /// <summary>
    /// 0: heard at its own volume wherever it is (music, the interface); 1: a sound in the world, fainter
    /// the farther it is from the listener; between, a mix of the two.
    /// </summary>
    public float SpatialBlend { get; set; }

    /// <summary>Up to this many metres from the listener a sound in the world is heard at its full volume.</summary>
    public float MinDistance { get; set; } = 10f;

    /// <summary>From this many metres on a sound in the world is not heard at all.</summary>
    public float MaxDistance { get; set; } = 250f;

    /// <summary>What the distance to the listener leaves of the volume, 0..1, as of the last frame.</summary>
    public float DistanceGain { get; private set; } = 1f;

    /// <summary>The volume the source is heard at: its own, muted or not, times what the distance leaves.</summary>
    public float AudibleVolume => Mute ? 0f : Math.Clamp(Volume, 0f, 1f) * DistanceGain;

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
        Hear(System?.ListenerPosition);
        PlaybackTime = 0f;
        MainPlaying = true;
        System?.Backend.Play(this);
    }

    public void Stop()
    {
        if (!MainPlaying) return;
        MainPlaying = false;
        PlaybackTime = 0f;
        System?.Backend.StopSource(this);
    }

    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        Hear(System?.ListenerPosition);
        oneShots.Add((clip, clip.Length));
        System?.Backend.PlayOneShot(this, clip, volumeScale);
    }

    /// <summary>
    /// Falls with the distance as 1 / distance beyond <paramref name="min"/>, and is brought down evenly
    /// to 0 at <paramref name="max"/>, so a far sound fades out instead of stopping at an edge.
    /// </summary>
    public static float Attenuation(float distance, float min, float max)
    {
        min = MathF.Max(min, 0.01f);
        if (distance <= min) return 1f;
        if (distance >= max) return 0f;
        return min / distance * (max - distance) / (max - min);
    }

    private void Hear(Vector3? listener)
    {
        float blend = Math.Clamp(SpatialBlend, 0f, 1f);
        if (listener is not { } at || blend == 0f || GameObject is null)
        {
            DistanceGain = 1f;
            return;
        }
        float distance = Vector3.Distance(Transform.Position, at);
        DistanceGain = 1f - blend + blend * Attenuation(distance, MinDistance, MaxDistance);
    }

    internal void Advance(float dt, Vector3? listener)
    {
        if (!IsActiveAndEnabled) return;
        Hear(listener);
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
        if (MainPlaying) System?.Backend.StopSource(this);
        MainPlaying = false;
        oneShots.Clear();
    }

    protected internal override void OnDestroy() => System?.Unregister(this);
}
