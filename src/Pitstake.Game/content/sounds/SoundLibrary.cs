using Pitstake.Platform.Audio;

namespace Pitstake.Game.content.sounds;

/// <summary>
/// Every sound of a race that the game makes itself, each made once on first use and shared, with the
/// volume its source plays it at, so that the sounds sit together as the ear weighs them: an impact
/// loudest, the tyres and the engine next, the background well under all of them.
/// </summary>
public static class SoundLibrary
{
    private static readonly Lazy<AudioClip> SkidClip = new(SkidSound.Build);
    private static readonly Lazy<AudioClip[]> ImpactClips = new(ImpactSounds.Build);
    private static readonly Lazy<AudioClip> AsphaltClip = new(RumbleSounds.Asphalt);
    private static readonly Lazy<AudioClip> GrassClip = new(RumbleSounds.Grass);
    private static readonly Lazy<AudioClip> CoastClip = new(AmbienceSounds.Coast);
    private static readonly Lazy<AudioClip> ForestClip = new(AmbienceSounds.Forest);
    private static readonly Lazy<AudioClip> CanyonClip = new(AmbienceSounds.Canyon);
    private static readonly Lazy<AudioClip> OpenGroundClip = new(AmbienceSounds.OpenGround);

    /// <summary>A sliding tyre's screech, a loop: one voice per car while any of its wheels skids.</summary>
    public static AudioClip Skid => SkidClip.Value;

    public const float SkidVolume = 0.3f;

    /// <summary>Metal thumps and crunches of a car hitting something, to pick from at random.</summary>
    public static AudioClip[] Impacts => ImpactClips.Value.ToArray();

    public const float ImpactVolume = 0.8f;

    /// <summary>Tyres rolling on tarmac, a loop.</summary>
    public static AudioClip AsphaltRumble => AsphaltClip.Value;

    /// <summary>Tyres rolling over grass, a loop.</summary>
    public static AudioClip GrassRumble => GrassClip.Value;

    public const float RumbleVolume = 0.35f;

    public const float AmbienceVolume = 0.3f;

    /// <summary>
    /// The background loop of a track, by its name: the harbour's coast, the pine forest, the red canyon;
    /// open ground with a light breeze for any other.
    /// </summary>
    public static AudioClip Ambience(string trackName) => trackName switch
    {
        "testnet1" => CoastClip.Value,
        "testnet2" => ForestClip.Value,
        "testnet3" => CanyonClip.Value,
        _ => OpenGroundClip.Value,
    };
}
