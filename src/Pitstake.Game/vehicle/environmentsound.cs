using Pitstake.Platform.Audio;
using Pitstake.Platform.Core;

namespace Pitstake.Game.vehicle;

/// <summary>
/// The sounds of a race scene: loops the background from the start, and plays a surface sound or an
/// impact when asked by name. The one that started last is <see cref="instance"/>, which the cars reach.
/// </summary>
public sealed class environmentsound : Component
{
    /// <summary>The scene's sound component: the last one to start. Cleared when it is removed.</summary>
    public static environmentsound? instance { get => current.Value; set => current.Value = value; }

    private static readonly EngineLocal<environmentsound> current = new();

    public AudioSource? bg;
    public AudioSource? asphalt;
    public AudioSource? grass;
    public AudioSource? hit;
    public AudioClip[] hitsound = [];

    protected override void Start()
    {
        instance = this;
        var background = bg ?? throw Missing(nameof(bg));
        background.Loop = true;
        background.Play();
    }

    /// <summary>Plays the sound that <paramref name="what"/> names, exactly as written, unless it already plays.</summary>
    public void playsound(string? what)
    {
        switch (what)
        {
            case "asphalt":
                PlayUnlessPlaying(asphalt ?? throw Missing(nameof(asphalt)));
                break;
            case "grass":
                PlayUnlessPlaying(grass ?? throw Missing(nameof(grass)));
                break;
            case "hit":
                var source = hit ?? throw Missing(nameof(hit));
                if (source.IsPlaying) return;
                if (hitsound.Length == 0) throw Missing($"{nameof(hitsound)} (no clip to pick)");
                source.PlayOneShot(hitsound[Engine.Random.Range(0, hitsound.Length)]);
                break;
        }
    }

    private static void PlayUnlessPlaying(AudioSource source)
    {
        if (!source.IsPlaying) source.Play();
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    private static InvalidOperationException Missing(string field) =>
        new($"environmentsound.{field} is not set: the scene's sound component needs it.");
}
