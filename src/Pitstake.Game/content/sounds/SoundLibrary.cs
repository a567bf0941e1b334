using Pitstake.Platform.Audio;

namespace Pitstake.Game.content.sounds;

/// <summary>
/// Every sound of a race that the game makes itself, each made once on first use and shared, with the
/// volume its source plays it at so the sounds sit together: the engine loudest after an impact, the
/// background well under both.
/// </summary>
public static class SoundLibrary
{
    private static readonly Lazy<AudioClip> SkidClip = new(SkidSound.Build);

    /// <summary>A sliding tyre's screech, a loop: one voice per car while any of its wheels skids.</summary>
    public static AudioClip Skid => SkidClip.Value;

    public const float SkidVolume = 0.5f;
}
