using Pitstake.Game.content.sounds;
using Pitstake.Game.vehicle;
using Pitstake.Platform.Audio;
using Pitstake.Platform.Core;

namespace Pitstake.Game.content.race;

/// <summary>A driving scene's <see cref="environmentsound"/>: the place's background, the two surface loops and the impacts.</summary>
public static class RaceSounds
{
    public const string ObjectName = "environmentsound";

    /// <summary>Builds it for the track called <paramref name="trackName"/>, whose name picks the background.</summary>
    public static environmentsound Build(Scene scene, string trackName)
    {
        var root = scene.Create(ObjectName);
        var bg = Source(root, "bg", SoundLibrary.Ambience(trackName), SoundLibrary.AmbienceVolume, loop: true);
        var asphalt = Source(root, "asphalt", SoundLibrary.AsphaltRumble, SoundLibrary.RumbleVolume, loop: true);
        var grass = Source(root, "grass", SoundLibrary.GrassRumble, SoundLibrary.RumbleVolume, loop: true);
        var hit = Source(root, "hit", null, SoundLibrary.ImpactVolume, loop: false);
        return root.AddComponent<environmentsound>(e =>
        {
            e.bg = bg;
            e.asphalt = asphalt;
            e.grass = grass;
            e.hit = hit;
            e.hitsound = SoundLibrary.Impacts;
        });
    }

    // Heard the same wherever the camera is: the background is all round, and an impact is always the
    // player's business, whichever car it befalls.
    private static AudioSource Source(GameObject root, string name, AudioClip? clip, float volume, bool loop)
    {
        var obj = new GameObject(name);
        obj.Transform.SetParent(root.Transform, worldPositionStays: false);
        return obj.AddComponent<AudioSource>(a =>
        {
            a.Clip = clip;
            a.Volume = volume;
            a.Loop = loop;
        });
    }
}
