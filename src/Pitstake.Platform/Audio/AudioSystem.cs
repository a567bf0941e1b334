using System.Numerics;

namespace Pitstake.Platform.Audio;

/// <summary>The master volume and the list of live audio sources, advanced once per frame.</summary>
public sealed class AudioSystem : IDisposable
{
    private readonly List<AudioSource> sources = new();
    private float masterVolume = 1f;

    public AudioSystem(IAudioBackend backend)
    {
        Backend = backend;
        Backend.MasterVolume = masterVolume;
    }

    public IAudioBackend Backend { get; }

    /// <summary>0 silent to 1 full.</summary>
    public float MasterVolume
    {
        get => masterVolume;
        set
        {
            masterVolume = Math.Clamp(value, 0f, 1f);
            Backend.MasterVolume = masterVolume;
        }
    }

    public IReadOnlyList<AudioSource> Sources => sources;

    private readonly List<AudioListener> listeners = new();

    /// <summary>
    /// Where sounds in the world are heard from: the enabled listener switched on last. None means every
    /// source is heard at its own volume.
    /// </summary>
    public AudioListener? Listener => listeners.Count > 0 ? listeners[^1] : null;

    internal Vector3? ListenerPosition => Listener is { IsActiveAndEnabled: true } l ? l.Transform.Position : null;

    internal void SetListener(AudioListener listener)
    {
        listeners.Remove(listener);
        listeners.Add(listener);
    }

    internal void ClearListener(AudioListener listener) => listeners.Remove(listener);

    internal void Register(AudioSource source)
    {
        if (!sources.Contains(source)) sources.Add(source);
    }

    internal void Unregister(AudioSource source)
    {
        sources.Remove(source);
        Backend.Release(source);
    }

    internal void Update(float dt)
    {
        var listener = ListenerPosition;
        for (int i = 0; i < sources.Count; i++) sources[i].Advance(dt, listener);
        Backend.EndFrame();
    }

    public void Dispose() => Backend.Dispose();
}
