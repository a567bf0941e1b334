/*
 * Checks which sound environmentsound starts for a given word, when it refuses a request, and
 * which component the static instance points to. Each test builds a Rig, which registers a scene,
 * loads it and steps one frame, so the component has started before the test calls playsound.
 * Results are read from the AudioSource objects and from RecordingAudio, which lists the one-shots
 * by clip name. Time moves only through Seconds or Engine.Step, so a test decides exactly when a
 * clip has ended. The instance is shared by all rigs, which the last test relies on.
 */
using Pitstake.Game.vehicle;
using Pitstake.Platform.Audio;
using Pitstake.Platform.Core;
using Pitstake.Tests.Race;
using Xunit;

namespace Pitstake.Tests.Vehicle;

public sealed class EnvironmentSoundTests
{
    /// <summary>A scene with only a sound component: one-second loops, hit clips of the length given.</summary>
    private sealed class Rig : IDisposable
    {
        public const float Frame = 1f / 60f;

        public Rig(int clips = 3, float hitSeconds = 0.5f, bool bgLoops = true, int seed = 1)
        {
            Audio = new RecordingAudio();
            Engine = new Engine(new EngineOptions { AudioBackend = Audio, LogToConsole = false, Seed = seed });
            // The builder runs again on each load of "sounds", so Sounds and the four source
            // properties then point at the new scene's objects.
            Engine.Scenes.Register("sounds", scene =>
            {
                var root = scene.Create("environmentsound");
                Sounds = root.AddComponent<environmentsound>(e =>
                {
                    e.bg = Bg = Source(root, "bg", Clip("bg", 1f), bgLoops);
                    e.asphalt = Asphalt = Source(root, "asphalt", Clip("asphalt", 1f), true);
                    e.grass = Grass = Source(root, "grass", Clip("grass", 1f), true);
                    // The hit source has no clip of its own; impacts come from the hitsound array.
                    e.hit = Hit = Source(root, "hit", null, false);
                    e.hitsound = Enumerable.Range(0, clips).Select(i => Clip($"hit {i}", hitSeconds)).ToArray();
                });
            });
            Engine.Scenes.LoadNow("sounds");
            // The component sets its static instance and starts the background during this first
            // frame, not while the scene loads.
            Engine.Step(1, Frame);
        }

        public Engine Engine { get; }
        public RecordingAudio Audio { get; }
        public environmentsound Sounds { get; private set; } = null!;
        public AudioSource Bg { get; private set; } = null!;
        public AudioSource Asphalt { get; private set; } = null!;
        public AudioSource Grass { get; private set; } = null!;
        public AudioSource Hit { get; private set; } = null!;

        public void Seconds(float s) => Engine.RunFor(s, Frame);

        /// <summary>
        /// Length in samples is seconds times 22050, so 0.5 s gives 11025; the floor of 1 keeps a
        /// clip of 0 seconds from being empty.
        /// </summary>
        private static AudioClip Clip(string name, float seconds) => new(name, new float[Math.Max(1, (int)(seconds * 22050))], 22050);

        private static AudioSource Source(GameObject root, string name, AudioClip? clip, bool loop)
        {
            var obj = new GameObject(name);
            obj.Transform.SetParent(root.Transform);
            return obj.AddComponent<AudioSource>(a =>
            {
                a.Clip = clip;
                a.Loop = loop;
            });
        }

        public void Dispose() => Engine.Dispose();
    }

    /// <summary>
    /// Null, empty text, other casing, a stray space and the field names bg and hitsound must all
    /// start nothing.
    /// </summary>
    [Theory]
    [InlineData(null, "")]
    [InlineData("", "")]
    [InlineData("asphalt", "asphalt")]
    [InlineData("grass", "grass")]
    [InlineData("hit", "hit")]
    [InlineData("Hit", "")]
    [InlineData("HIT", "")]
    [InlineData("Asphalt", "")]
    [InlineData("Grass", "")]
    [InlineData("hit ", "")]
    [InlineData(" grass", "")]
    [InlineData("bg", "")]
    [InlineData("hitsound", "")]
    public void Playsound_plays_only_the_sound_its_exact_word_names(string? what, string expected)
    {
        using var rig = new Rig();

        rig.Sounds.playsound(what);

        Assert.Equal(expected == "asphalt", rig.Asphalt.MainPlaying);
        Assert.Equal(expected == "grass", rig.Grass.MainPlaying);
        Assert.Equal(expected == "hit" ? 1 : 0, rig.Hit.OneShotCount);
        Assert.Equal(expected == "hit" ? 1 : 0, rig.Audio.OneShots.Count);
        // The surface loops play as their main clip, the impact only as a one-shot.
        Assert.False(rig.Hit.MainPlaying);
        // The background plays in each case, whatever word was asked for.
        Assert.True(rig.Bg.MainPlaying);
    }

    [Theory]
    [InlineData("asphalt")]
    [InlineData("grass")]
    public void A_surface_sound_that_already_plays_goes_on_where_it_is(string what)
    {
        using var rig = new Rig();
        var source = what == "asphalt" ? rig.Asphalt : rig.Grass;
        rig.Sounds.playsound(what);
        rig.Seconds(0.3f);
        float before = source.PlaybackTime;
        // 0.3 s is 18 frames; being well past 0 is what lets the check below tell a restart from a
        // sound that went on.
        Assert.InRange(before, 0.29f, 0.31f);

        rig.Sounds.playsound(what);

        // No frame passes between the two readings, so the times must be exactly equal; a restart
        // would put it back to 0.
        Assert.Equal(before, source.PlaybackTime);
        Assert.True(source.MainPlaying);
    }

    [Fact]
    public void An_impact_waits_until_the_last_one_has_ended()
    {
        using var rig = new Rig(hitSeconds: 0.5f);
        rig.Sounds.playsound("hit");
        rig.Seconds(0.25f);
        // Halfway through the 0.5 s clip, so this request must be refused.
        rig.Sounds.playsound("hit");
        Assert.Single(rig.Audio.OneShots);

        // Now 0.55 s after the first impact, just past its end.
        rig.Seconds(0.3f);
        Assert.False(rig.Hit.IsPlaying);
        rig.Sounds.playsound("hit");
        // Two and not three: the request refused at 0.25 s was dropped, not kept for later.
        Assert.Equal(2, rig.Audio.OneShots.Count);
    }

    [Fact]
    public void Each_impact_is_picked_at_random_from_every_clip_alike()
    {
        // Clips one sample long: each has ended by the next frame, so every request plays.
        using var rig = new Rig(clips: 4, hitSeconds: 0f);
        const int requests = 800;
        for (int i = 0; i < requests; i++)
        {
            rig.Sounds.playsound("hit");
            rig.Engine.Step(1, Rig.Frame);
        }

        // A refused request would shrink the sample that the counts below are judged on.
        Assert.Equal(requests, rig.Audio.OneShots.Count);
        var counts = rig.Audio.OneShots.GroupBy(n => n).ToDictionary(g => g.Key, g => g.Count());
        // Fails if a clip was never drawn, which the range check on the counts alone would not
        // notice.
        Assert.Equal(["hit 0", "hit 1", "hit 2", "hit 3"], counts.Keys.Order());
        // 200 each on average; a fair draw stays well within ±60 of it.
        Assert.All(counts.Values, c => Assert.InRange(c, 140, 260));
        // Not in turn either: the same clip comes twice running about one time in four.
        int repeats = rig.Audio.OneShots.Zip(rig.Audio.OneShots.Skip(1)).Count(p => p.First == p.Second);
        // Of 799 neighbouring pairs about 200 should match; strict rotation would give 0, and a
        // single repeated clip 799.
        Assert.InRange(repeats, 140, 260);
    }

    [Fact]
    public void The_background_loops_from_the_start_even_when_the_scene_left_it_playing_once()
    {
        using var rig = new Rig(bgLoops: false);

        Assert.Same(rig.Sounds, environmentsound.instance);
        Assert.True(rig.Bg.Loop);
        rig.Seconds(2.5f);
        Assert.True(rig.Bg.MainPlaying);
        // 2.5 s into a one-second loop is 0.5 s into its third pass; played once, it would have
        // ended after the first second.
        Assert.InRange(rig.Bg.PlaybackTime, 0.45f, 0.55f);
    }

    [Fact]
    public void The_cars_reach_the_sound_component_that_started_last()
    {
        using var first = new Rig();
        using var second = new Rig();
        Assert.Same(second.Sounds, environmentsound.instance);

        // The scene's own goes with it; the scene loaded again brings its own.
        var old = second.Sounds;
        second.Engine.Scenes.LoadNow("sounds");
        Assert.False(old.GameObject.IsAlive);
        // The first rig's component is still alive here, but the instance does not fall back to
        // it.
        Assert.Null(environmentsound.instance);
        // The reloaded component takes over the instance only in its first frame.
        second.Engine.Step(1, Rig.Frame);
        var again = environmentsound.instance;
        Assert.NotNull(again);
        Assert.NotSame(old, again);
        Assert.Same(second.Sounds, again);
    }
}
