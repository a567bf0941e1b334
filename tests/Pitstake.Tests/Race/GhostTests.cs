/*
 * Checks how the best run on a track is stored, replaced and shown again, mostly through whole
 * races in a RaceSceneRig on one test track. A test usually builds a synthetic run with Straight,
 * encodes it with GhostFile and has Race put the bytes in the engine's data folder as the scene is
 * set up. FinishAfter then brings the player's car to the line after a chosen time, and the test
 * compares the file on disk, the GhostKeeper and the scene with what went in. Two tests need no
 * race and exercise only the encoding, decoding and interpolation of a run.
 */
using System.Numerics;
using Pitstake.Game.content.cars;
using Pitstake.Game.content.ghost;
using Pitstake.Game.content.tracks;
using Pitstake.Game.profile;
using Pitstake.Game.settings;
using Pitstake.Platform.Core;
using Pitstake.Platform.Physics;
using Xunit;

namespace Pitstake.Tests.Race;

/// <summary>The best run on a track: kept when beaten, driven again by a translucent copy that nothing touches.</summary>
public sealed class GhostTests
{
    private const string Track = "testnet1";

    /// <summary>A kept run straight along the road from the player's start place at 10 m/s, for <paramref name="seconds"/>.</summary>
    private static GhostRun Straight(float finishSeconds, float seconds = 6f, string? car = null)
    {
        // The finish time is stored as given and is not derived from the poses, so a caller can
        // make a run whose claimed time and sampled length disagree.
        var start = TrackCatalog.Load(Track).PlayerStart;
        var run = new GhostRun(Track, car ?? CarTemplates.All[0].Name, 0.02f, GhostRun.DefaultSampleSteps) { FinishSeconds = finishSeconds };
        var forward = Vector3.Transform(Vector3.UnitZ, start.Rotation);
        // The 1e-6 lets in a last sample that falls on the end but is rounded just above it. With
        // samples 0.08 s apart, 6 s gives i = 0 to 75, so 76 poses, while 5 s stops at i = 62,
        // which is 4.96 s.
        for (int i = 0; i * run.SampleSeconds <= seconds + 1e-6; i++)
            run.Poses.Add((start.Position + forward * (float)(10.0 * i * run.SampleSeconds), start.Rotation));
        return run;
    }

    /// <summary>
    /// A null run leaves no file at all, which differs from an empty array, which leaves a file of
    /// zero length. A negative setting leaves the preference unwritten, so the game's own default
    /// applies.
    /// </summary>
    private static RaceSceneRig Race(byte[]? kept = null, int ghostSetting = -1) =>
        RaceSceneRig.Load(scenenames.testnet1, RaceSceneRig.OfflineRace(), register: e =>
        {
            if (kept is not null) WriteKept(e, kept);
            if (ghostSetting >= 0) e.Prefs.SetInt(SettingsKeys.Ghost, ghostSetting);
        });

    /// <summary>
    /// Takes raw bytes and checks nothing, so that damaged files can be planted as easily as good
    /// ones. The folder is created first because writing a file does not create its parents.
    /// </summary>
    private static void WriteKept(Engine e, byte[] bytes)
    {
        var path = GhostFile.PathFor(e.DataDir, Track);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    private static string KeptPath(RaceSceneRig rig) => GhostFile.PathFor(rig.Engine.DataDir, Track);

    private static GhostKeeper Keeper(RaceSceneRig rig) => rig.Engine.FindObjectOfType<GhostKeeper>()!;

    /// <summary>Drives nothing for <paramref name="seconds"/> after "Go", then drops the player's car into the line.</summary>
    private static void FinishAfter(RaceSceneRig rig, float seconds)
    {
        // The wait must come after "Go", since finish times count from there. The ten steps after
        // the drop give the physics time to report the car in the line and the run time to be
        // written.
        rig.RunToGo();
        rig.Engine.RunFor(seconds);
        rig.DropIntoFinish(rig.Player.GameObject);
        rig.Engine.Step(10);
    }

    /// <summary>
    /// The expected pose count rounds up and adds the pose at zero. A finish at 2.10 s with samples
    /// 0.08 s apart needs 28 poses, the last at 2.16 s. The 1e-9 stops rounding error from asking
    /// for one more when the finish falls right on a sample.
    /// </summary>
    [Fact]
    public void A_finished_race_keeps_its_run_from_go_to_the_line()
    {
        using var rig = Race();
        Assert.False(File.Exists(KeptPath(rig)));
        var start = rig.Player.Transform.Position;
        FinishAfter(rig, 2f);

        double finish = rig.Status.playerFinishS!.Value;
        var run = GhostFile.Decode(File.ReadAllBytes(KeptPath(rig)), Track);
        Assert.Equal((float)finish, run.FinishSeconds);
        Assert.Equal(rig.Player.GameObject.Name, run.Car);
        // One pose every four steps from "Go", to the first at or past the line.
        Assert.Equal((int)Math.Ceiling(finish / run.SampleSeconds - 1e-9) + 1, run.Poses.Count);
        Assert.True(Vector3.Distance(start, run.Poses[0].Position) < 0.5f, $"the run starts at {run.Poses[0].Position}, the car at {start}");
        var line = rig.Finish!.Transform.Position;
        Assert.True(Vector3.Distance(line, run.Poses[^1].Position) < 3f, $"the run ends at {run.Poses[^1].Position}, the line is at {line}");
        Assert.True(Keeper(rig).keptAsBest);
    }

    [Fact]
    public void A_kept_run_whose_time_its_poses_cannot_hold_is_refused()
    {
        // Encoding accepts the mismatch of 900 s claimed against 6 s of poses; it is decoding that
        // refuses it.
        var bytes = GhostFile.Encode(Straight(900f, seconds: 6f));
        var ex = Assert.Throws<FormatException>(() => GhostFile.Decode(bytes, Track));
        Assert.Contains("does not fit", ex.Message);
    }

    [Theory]
    // the kept run's time -> replaced by a finish after about 2 s
    [InlineData(1f, false)]
    [InlineData(5f, true)]
    public void Only_a_faster_finish_replaces_the_kept_run(float keptSeconds, bool replaced)
    {
        var before = GhostFile.Encode(Straight(keptSeconds));
        using var rig = Race(before);
        FinishAfter(rig, 2f);

        var after = File.ReadAllBytes(KeptPath(rig));
        // Compares the whole file byte for byte, so a slower finish must leave it exactly as it
        // was. A finish near 2 s loses to a kept 1 s and beats a kept 5 s.
        Assert.Equal(!replaced, after.SequenceEqual(before));
        Assert.Equal(replaced, Keeper(rig).keptAsBest);
    }

    /// <summary>
    /// Each name selects a case in Damaged, which throws on a name it does not know, so the two
    /// lists must be changed together.
    /// </summary>
    public static TheoryData<string> Damages() => ["empty", "garbage", "cut short", "one bit", "other track", "future version"];

    private static byte[] Damaged(string damage)
    {
        var good = GhostFile.Encode(Straight(50f));
        switch (damage)
        {
            case "empty": return [];
            case "garbage": return "not a ghost at all, just words"u8.ToArray();
            case "cut short": return good[..(good.Length / 2)];
            case "one bit":
                // The mask has a single bit set, so one bit in the middle byte flips and the
                // length stays the same.
                good[good.Length / 2] ^= 0x10;
                return good;
            // The run names testnet2, but WriteKept stores it at the path of testnet1, so the name
            // inside disagrees with the place it is read from.
            case "other track": return GhostFile.Encode(new GhostRun("testnet2", "x", 0.02f, 4) { FinishSeconds = 1f, Poses = { (Vector3.Zero, Quaternion.Identity), (Vector3.One, Quaternion.Identity) } });
            case "future version":
                good[8] = 9;
                return good;
            default: throw new ArgumentException(damage);
        }
    }

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_kept_run_is_ignored_with_one_log_line_and_the_next_finish_replaces_it(string damage)
    {
        using var rig = Race(Damaged(damage));
        var lines = rig.Engine.Log.Recent.Where(l => l.Text.Contains("Best run on " + Track)).ToList();
        var line = Assert.Single(lines);
        Assert.Equal(LogLevel.Warning, line.Level);
        Assert.Contains("ignored", line.Text);
        // Checked both on the keeper and by name in the scene, so that no half-built copy is left
        // behind either.
        Assert.Null(Keeper(rig).ghost);
        Assert.Null(rig.Engine.Find(GhostKeeper.GhostName));

        FinishAfter(rig, 2f);
        var run = GhostFile.Decode(File.ReadAllBytes(KeptPath(rig)), Track);
        Assert.Equal((float)rig.Status.playerFinishS!.Value, run.FinishSeconds);
        // Still one line: the damaged file is read once.
        Assert.Single(rig.Engine.Log.Recent, l => l.Text.Contains("is ignored"));
    }

    [Theory]
    // frames a second
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(144)]
    public void The_next_race_shows_the_kept_run_on_game_time_and_hides_it_once_the_run_is_over(int fps)
    {
        var run = Straight(5f, seconds: 5f);
        using var rig = Race(GhostFile.Encode(run));
        var ghost = Keeper(rig).ghost;
        Assert.NotNull(ghost);
        var body = ghost!.body!;
        var start = run.Poses[0].Position;
        var forward = Vector3.Normalize(run.Poses[1].Position - start);

        rig.RunToGo();
        int shownFrames = 0;
        // Seven seconds of frames outlast the five-second run, so the loop also covers frames
        // after its end, where the copy must be hidden.
        for (int frame = 0; frame < 7 * fps; frame++)
        {
            rig.Engine.Step(1, 1f / fps);
            var time = rig.Engine.Time;
            // Where the player's car would be drawn: between its last two steps.
            double t = (time.FixedStepCount - rig.Status.goStep - 1 + time.Interpolation) * time.FixedDeltaTime;
            // Drawing lags by up to one step, so t starts below zero. On the very step of "Go"
            // with an interpolation of 0.5, t is (0 - 1 + 0.5) × 0.02 = -0.01 s, and the copy must
            // not show yet.
            if (t < 0 || t > run.EndSeconds)
            {
                Assert.False(body.ActiveInHierarchy, $"shown at {t:0.000} s, outside the run");
                continue;
            }
            shownFrames++;
            Assert.True(body.ActiveInHierarchy, $"hidden at {t:0.000} s");
            // The 10 m/s here must match the speed used in Straight.
            var expected = start + forward * (float)(10.0 * t);
            Assert.True(Vector3.Distance(expected, body.Transform.Position) < 1e-3f, $"at {t:0.000} s the ghost is at {body.Transform.Position}, the run at {expected}");
            Assert.True(Quaternion.Dot(run.Poses[0].Rotation, body.Transform.Rotation) > 0.9999f);
        }
        // The whole run, one pose a frame.
        Assert.InRange(shownFrames, (int)(run.EndSeconds * fps) - 1, (int)(run.EndSeconds * fps) + 1);
    }

    [Fact]
    public void The_ghost_is_the_car_that_set_the_run_not_the_one_driven_now()
    {
        var other = CarTemplates.All[3].Name;
        using var rig = Race(GhostFile.Encode(Straight(5f, car: other)));
        var body = Keeper(rig).ghost!.body!;
        Assert.Equal(other, body.Name);
        // Guards the test itself: if the player drove the same template, the check above would
        // prove nothing.
        Assert.NotEqual(other, rig.Player.GameObject.Name);
    }

    [Fact]
    public void With_the_setting_off_no_ghost_is_shown_but_a_faster_run_is_still_kept()
    {
        var before = GhostFile.Encode(Straight(5f));
        using var rig = Race(before, ghostSetting: 0);
        Assert.Null(Keeper(rig).ghost);
        Assert.Null(rig.Engine.Find(GhostKeeper.GhostName));
        // The finish near 2 s beats the kept 5 s, so the file must change although nothing was
        // shown.
        FinishAfter(rig, 2f);
        Assert.False(File.ReadAllBytes(KeptPath(rig)).SequenceEqual(before));
    }

    [Fact]
    public void Nothing_touches_the_ghost_and_no_line_cast_sees_it()
    {
        using var rig = Race(GhostFile.Encode(Straight(5f, seconds: 20f)));
        var ghost = Keeper(rig).ghost!;
        rig.RunToGo();
        rig.Engine.RunFor(1f);
        var body = ghost.body!;
        Assert.True(body.ActiveInHierarchy);

        var probes = rig.Opponent!.GetComponent<Pitstake.Game.ai.carsteeringai>()!;
        // Goes through the children too, since a collider on any part of the model would be enough
        // to be hit.
        foreach (var obj in ghost.GameObject.SelfAndDescendants())
        {
            Assert.Empty(obj.GetComponents<Collider>());
            Assert.Null(obj.GetComponent<Body>());
            Assert.False(Layers.InMask(obj.Layer, probes.layer), $"{obj.Name} is on layer {obj.Layer}, which the computer's probes see");
        }
        // Makes sure the loop above looked at a real model with several meshes and did not pass on
        // an empty object.
        Assert.True(body.GetComponentsInChildren<Pitstake.Platform.Rendering.MeshRenderer>().Count >= 5);

        // Across the copy at the probes' height, from either side, with every layer and triggers too.
        var at = body.Transform.Position + new Vector3(0f, 0.6f, 0f);
        var right = body.Transform.Right;
        bool hit = rig.Engine.Physics.Linecast(at - right * 4f, at + right * 4f, out var h, Layers.AllMask, hitTriggers: true);
        // With every layer and triggers included, the cast may rightly meet something else, so
        // only a hit on the copy or its children fails. The next cast is stricter and allows no
        // hit at all, but only on the probes' layers.
        Assert.False(hit && h.Collider is not null && h.Collider.Transform.IsChildOf(ghost.Transform), "a line cast met the ghost");
        Assert.False(rig.Engine.Physics.Linecast(at - right * 4f, at + right * 4f, out _, probes.layer), "the probes' layers hold something where the ghost is");
    }

    [Fact]
    public void A_replay_shows_the_run_its_recording_carried_and_keeps_no_new_best()
    {
        var given = GhostFile.Encode(Straight(8f, seconds: 8f));
        using var rig = RaceSceneRig.Load(scenenames.testnet1, RaceSceneRig.OfflineRace(), register: e =>
        {
            // The setting is off, yet the copy must appear: a run handed over for this race
            // overrides it.
            e.Prefs.SetInt(SettingsKeys.Ghost, 0);
            GhostStore.Of(e).UseForThisRun(given);
        });
        Assert.NotNull(Keeper(rig).ghost);
        Assert.Same(given, GhostStore.Of(rig.Engine).Used);
        FinishAfter(rig, 2f);
        // A finish near 2 s would beat the 8 s given, and no file existed to begin with, so a
        // missing file shows that nothing was saved.
        Assert.False(File.Exists(KeptPath(rig)));
    }

    [Fact]
    public void A_training_drive_keeps_and_shows_no_run()
    {
        // A good kept run is planted first, so the missing copy is due to the training drive and
        // not to a lack of anything to show.
        using var rig = RaceSceneRig.Load(scenenames.testnet1, [(prefkeys.online, 0), (prefkeys.train, 1)], register: e => WriteKept(e, GhostFile.Encode(Straight(5f))));
        Assert.False(Keeper(rig).Enabled);
        Assert.Null(rig.Engine.Find(GhostKeeper.GhostName));
    }

    [Fact]
    public void A_run_reads_back_as_written_and_its_poses_run_smoothly_through_the_samples()
    {
        // Five poses 0.08 s apart reach 0.32 s, just enough to hold a finish at 0.3 s.
        var run = new GhostRun(Track, "car", 0.02f, 4) { FinishSeconds = 0.3f };
        for (int i = 0; i < 5; i++)
        {
            // Each sample turns 0.3 rad on a circle of 20 m radius, which is 6 m of arc, so the
            // path between samples is curved and not a trivial straight line.
            float a = i * 0.3f;
            run.Poses.Add((new Vector3(MathF.Sin(a) * 20f, 0.5f, MathF.Cos(a) * 20f), Quaternion.CreateFromAxisAngle(new Vector3(0f, 1f, 0f), a)));
        }
        var back = GhostFile.Decode(GhostFile.Encode(run), Track);
        Assert.Equal((run.Track, run.Car, run.StepSeconds, run.SampleSteps, run.FinishSeconds), (back.Track, back.Car, back.StepSeconds, back.SampleSteps, back.FinishSeconds));
        // Exact equality: positions and rotations must survive the file without any rounding.
        Assert.Equal(run.Poses, back.Poses);
        // Through every sample, and no jump between them.
        for (int i = 0; i < run.Poses.Count; i++) Assert.True(Vector3.Distance(run.Poses[i].Position, back.PoseAt(i * back.SampleSeconds).Position) < 1e-4f);
        var last = back.PoseAt(0).Position;
        for (double t = 0.001; t <= back.EndSeconds; t += 0.001)
        {
            var p = back.PoseAt(t).Position;
            // 6 m between samples 0.08 s apart: 0.075 m a millisecond.
            Assert.True(Vector3.Distance(p, last) < 0.1f, $"a jump at {t:0.000} s");
            last = p;
        }
    }
}
