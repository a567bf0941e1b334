/*
 * Checks which sounds a race scene plays and how loud they are against each other. The first test
 * loads each scene and compares the clips on environmentsound with the sound library, then runs
 * past the end of the background to see it loop. The second measures clips with Loudness at their
 * playing volume and divides by the engines' average, so its limits are ratios and not absolute
 * levels.
 */
using Pitstake.Game.content.sounds;
using Pitstake.Game.profile;
using Pitstake.Game.vehicle;
using Pitstake.Platform.Audio;
using Pitstake.Tests.Content;
using Xunit;

namespace Pitstake.Tests.Race;

public sealed class RaceSoundTests
{
    [Theory]
    [InlineData("testnet1", "ambience coast", 0)]
    [InlineData("testnet2", "ambience forest", 0)]
    [InlineData("testnet3", "ambience canyon", 0)]
    [InlineData("testnet2", "ambience forest", 1)]
    [InlineData("training1", "ambience open ground", 1)]
    [InlineData("training2", "ambience open ground", 1)]
    public void Every_race_scene_loops_the_background_of_its_place(string scene, string ambience, int train)
    {
        // The keys are written out instead of taken from OfflineRace, because that always sets
        // training to 0.
        using var rig = RaceSceneRig.Load(scene, [(prefkeys.online, 0), (prefkeys.train, train), (prefkeys.otherid, 1), (prefkeys.playerid, 0)]);

        var sounds = environmentsound.instance;
        Assert.NotNull(sounds);
        Assert.Same(rig.Scene, sounds!.GameObject.Scene);
        var bg = sounds.bg!;
        Assert.Equal(ambience, bg.Clip!.Name);
        Assert.True(bg.Loop);
        Assert.Equal(SoundLibrary.Impacts.Select(c => c.Name), sounds.hitsound.Select(c => c.Name));
        Assert.Equal(SoundLibrary.AsphaltRumble, sounds.asphalt!.Clip);
        Assert.Equal(SoundLibrary.GrassRumble, sounds.grass!.Clip);

        // Once round the loop and a second more: still playing, a second in.
        rig.Engine.RunFor(bg.Clip.Length + 1f);
        Assert.True(bg.MainPlaying);
        // After the clip's length plus one second the position has wrapped round to about 1 s. The
        // 0.05 s either way leaves room for the frame Load already ran and for whole-frame steps.
        Assert.InRange(bg.PlaybackTime, 0.95f, 1.05f);
    }

    [Fact]
    public void A_race_sounds_balanced_as_the_ear_hears_it()
    {
        using var rig = RaceSceneRig.Load("testnet1", RaceSceneRig.OfflineRace());
        var sounds = environmentsound.instance!;
        // Against the cars' engines as the race plays them, on average.
        var engines = rig.Cars.Select(c => c.GetComponent<AudioSource>()!).ToList();
        Assert.Equal(2, engines.Count);
        // The yardstick for the ratios below: 1 means as loud as the average engine of the two
        // cars.
        double engine = engines.Average(e => Loudness(e.Clip!, e.Volume));

        var countdown = rig.Countdown.audio!;
        var heard = new Dictionary<string, double>
        {
            ["background"] = Loudness(sounds.bg!.Clip!, sounds.bg.Volume),
            ["asphalt"] = Loudness(sounds.asphalt!.Clip!, sounds.asphalt.Volume),
            ["grass"] = Loudness(sounds.grass!.Clip!, sounds.grass.Volume),
            ["skid"] = Loudness(SoundLibrary.Skid, SoundLibrary.SkidVolume),
            ["impact"] = sounds.hitsound.Average(c => Loudness(c, sounds.hit!.Volume, loudPart: true)),
            ["tick"] = Loudness(rig.Countdown.sounds[0], countdown.Volume),
            ["go"] = Loudness(rig.Countdown.sounds[1], countdown.Volume),
        };
        // Passed to each assertion, so one value out of range prints the whole balance, which
        // helps when a volume is changed.
        string all = string.Join(", ", heard.Select(h => $"{h.Key} {h.Value / engine:0.00}"));

        // The background under everything, the tyres about as loud as the engine, an impact above it.
        Assert.True(heard["background"] / engine is > 0.25 and < 0.9, all);
        Assert.True(heard["asphalt"] / engine is > 0.4 and < 1.2, all);
        Assert.True(heard["grass"] / engine is > 0.4 and < 1.2, all);
        Assert.True(heard["skid"] / engine is > 1 and < 2.2, all);
        Assert.True(heard["impact"] / engine is > 1.2 and < 2.6, all);
        Assert.True(heard["tick"] / engine is > 1.2 and < 3, all);
        Assert.True(heard["go"] / engine is > 1.2 and < 3, all);
    }

    /// <summary>The clip's level as the ear weighs it, at the volume its source plays it; of an impact, its first fifth of a second.</summary>
    private static double Loudness(AudioClip clip, float volume, bool loudPart = false)
    {
        // An impact is loud at its start and then dies away, so averaging over the whole clip
        // would make it seem quieter than it is heard. SampleRate / 5 samples make 0.2 s, and Min
        // keeps the span within a shorter clip.
        var s = loudPart ? clip.Samples.AsSpan(0, Math.Min(clip.Samples.Length, clip.SampleRate / 5)) : clip.Samples;
        return SoundAnalysis.WeightedRms(s, clip.SampleRate) * volume;
    }
}
