/*
 * Pins down how loud a source is heard for its distance from the listener, with a recording audio
 * backend in place of a sound device. Each test builds a small scene with a camera and a speaker,
 * which runs one frame before the test gets it. It then moves or changes something, steps again
 * where the backend must catch up, and compares volumes. Expected values follow one curve: full
 * volume up to the minimum distance, then the minimum over the distance, times the share of the
 * range still left, down to zero at the maximum.
 */
using System.Numerics;
using Pitstake.Platform.Audio;
using Pitstake.Platform.Core;
using Xunit;

namespace Pitstake.Tests.Core;

public sealed class DistanceAttenuationTests
{
    /// <summary>Notes the volume each source was last set to play at, as a sound device would follow it.</summary>
    private sealed class VolumeProbe : IAudioBackend
    {
        /// <summary>
        /// Keyed by source, so each new frame's value replaces the last and a test reads only the
        /// latest.
        /// </summary>
        public Dictionary<AudioSource, float> Volumes { get; } = new();
        public List<float> OneShotVolumes { get; } = new();
        public bool IsAvailable => true;
        public float MasterVolume { set { } }
        public void Play(AudioSource source) => Volumes[source] = source.AudibleVolume;
        public void StopSource(AudioSource source) { }
        /// <summary>
        /// Multiplies the source's audible volume at the moment of the call by the shot's own, so a
        /// stale distance would show up in the list.
        /// </summary>
        public void PlayOneShot(AudioSource source, AudioClip clip, float volume) => OneShotVolumes.Add(source.AudibleVolume * volume);
        public void Update(AudioSource source) => Volumes[source] = source.AudibleVolume;
        public void Release(AudioSource source) { }
        public void EndFrame() { }
        public void Dispose() { }
    }

    private static readonly AudioClip Hum = new("hum", new float[22050], 22050);

    /// <summary>
    /// The camera is made before the caller's objects, so its listener is the first one added; the
    /// test with two listeners depends on that order. The step at the end lets the probe receive
    /// volumes before any assertion. The caller owns the returned engine and must dispose of it.
    /// </summary>
    private static (Engine Engine, VolumeProbe Probe, GameObject Ears) Scene(Action<Scene> build, bool listener = true)
    {
        var probe = new VolumeProbe();
        var engine = new Engine(new EngineOptions { AudioBackend = probe, LogToConsole = false });
        GameObject ears = null!;
        engine.Scenes.Register("s", scene =>
        {
            ears = scene.Create("camera");
            if (listener) ears.AddComponent<AudioListener>();
            build(scene);
        });
        engine.Scenes.LoadNow("s");
        engine.Step();
        return (engine, probe, ears);
    }

    /// <summary>
    /// The distances of 10 and 200 set here are the ones behind every expected number below; change
    /// them and those must be worked out again.
    /// </summary>
    private static AudioSource Speaker(Scene scene, string name, Vector3 at, float spatial = 1f, float volume = 0.8f)
    {
        var obj = scene.Create(name);
        obj.Transform.LocalPosition = at;
        return obj.AddComponent<AudioSource>(a =>
        {
            a.Clip = Hum;
            a.Loop = true;
            a.PlayOnAwake = true;
            a.Volume = volume;
            a.SpatialBlend = spatial;
            a.MinDistance = 10f;
            a.MaxDistance = 200f;
        });
    }

    /// <summary>
    /// At 20 m the curve gives 10/20 for distance and (200 - 20)/(200 - 10) for the range left, so
    /// 0.8 × 0.5 × 180/190 is about 0.379. The rows at 10, 199 and 200 stand at the two ends of the
    /// curve, where a wrong comparison or a jump would show.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.8f)]
    [InlineData(10f, 0.8f)]
    [InlineData(20f, 0.8f * 0.5f * 180f / 190f)]
    [InlineData(100f, 0.8f * 0.1f * 100f / 190f)]
    [InlineData(199f, 0.8f * 10f / 199f / 190f)]
    [InlineData(200f, 0f)]
    [InlineData(1000f, 0f)]
    public void A_sound_in_the_world_is_heard_fainter_the_farther_it_is(float distance, float heard)
    {
        AudioSource source = null!;
        var (engine, probe, _) = Scene(s => source = Speaker(s, "car", new Vector3(0f, 0f, distance)));
        using (engine)
        {
            Assert.Equal(heard, source.AudibleVolume, 4);
            Assert.Equal(heard, probe.Volumes[source], 4);
        }
    }

    [Fact]
    public void The_volume_follows_the_listener_as_it_moves_and_never_rises_with_distance()
    {
        AudioSource source = null!;
        var (engine, probe, ears) = Scene(s => source = Speaker(s, "car", Vector3.Zero));
        using (engine)
        {
            float last = float.MaxValue;
            for (int d = 0; d <= 220; d += 5)
            {
                // The direction (0.6, 0.8) has length one, so the listener is exactly d metres
                // away: at 100 it stands at (60, 0, 80). This moves it along two axes at once.
                ears.Transform.Position = new Vector3(d * 0.6f, 0f, d * 0.8f);
                engine.Step();
                float heard = probe.Volumes[source];
                // Equal values must pass, since the volume is flat inside 10 m and again beyond
                // 200 m.
                Assert.True(heard <= last, $"at {d} m: {heard} after {last}");
                last = heard;
            }
            Assert.Equal(0f, last);
        }
    }

    /// <summary>
    /// The blend mixes full volume with the faded one. At 100 m the fade is 0.1 × 100/190, about
    /// 0.053, so a half blend gives 0.8 × (0.5 + 0.026), about 0.421.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.8f)]
    [InlineData(0.5f, 0.8f * (0.5f + 0.5f * 0.1f * 100f / 190f))]
    public void A_plain_or_half_spatial_sound_keeps_its_volume_or_half_of_it(float spatial, float heard)
    {
        AudioSource source = null!;
        var (engine, _, _) = Scene(s => source = Speaker(s, "music", new Vector3(100f, 0f, 0f), spatial));
        using (engine) Assert.Equal(heard, source.AudibleVolume, 4);
    }

    [Fact]
    public void Without_a_listener_every_sound_plays_at_its_own_volume()
    {
        AudioSource source = null!;
        // At 500 m, well past the maximum, a listener would hear nothing, so 0.8 can only mean
        // that distance was left out.
        var (engine, _, _) = Scene(s => source = Speaker(s, "car", new Vector3(500f, 0f, 0f)), listener: false);
        using (engine) Assert.Equal(0.8f, source.AudibleVolume, 4);
    }

    [Fact]
    public void A_one_shot_far_off_is_quiet_from_its_first_sample()
    {
        AudioSource source = null!;
        var (engine, probe, _) = Scene(s => source = Speaker(s, "crash", new Vector3(0f, 0f, 100f), volume: 1f));
        using (engine)
        {
            // Moved away after the last frame: the one-shot starts at the new distance, not the old.
            source.Transform.Position = new Vector3(0f, 0f, 190f);
            source.PlayOneShot(Hum, 0.5f);
            // At 190 m both factors are 10/190, giving about 0.0014; the old 100 m would give
            // about 0.026, far enough apart for four decimals to tell.
            Assert.Equal(0.5f * 10f / 190f * 10f / 190f, probe.OneShotVolumes[^1], 4);
        }
    }

    [Fact]
    public void A_muted_source_is_silent_near_or_far()
    {
        AudioSource near = null!;
        var (engine, probe, _) = Scene(s => near = Speaker(s, "car", new Vector3(1f, 0f, 0f)));
        using (engine)
        {
            // At 1 m the source would otherwise play at its full 0.8, so the zero comes from
            // muting and not from distance.
            near.Mute = true;
            engine.Step();
            Assert.Equal(0f, probe.Volumes[near]);
        }
    }

    [Fact]
    public void The_listener_switched_on_last_hears_and_the_one_before_takes_over_when_it_goes()
    {
        AudioSource source = null!;
        GameObject near = null!;
        // The camera comes back as the far listener. It was added first, so the near one, added
        // later, is the one that hears until it is switched off.
        var (engine, _, far) = Scene(s =>
        {
            source = Speaker(s, "car", Vector3.Zero);
            near = s.Create("near ears");
            near.Transform.LocalPosition = new Vector3(0f, 0f, 5f);
            near.AddComponent<AudioListener>();
        });
        using (engine)
        {
            far.Transform.Position = new Vector3(0f, 0f, 100f);
            engine.Step();
            Assert.Equal(0.8f, source.AudibleVolume, 4);

            near.SetActive(false);
            engine.Step();
            Assert.Equal(0.8f * 0.1f * 100f / 190f, source.AudibleVolume, 4);
        }
    }
}
