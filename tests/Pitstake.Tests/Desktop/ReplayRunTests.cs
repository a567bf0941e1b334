/*
 * Records runs, replays them and compares the JSON reports the two leave behind. Run starts the
 * whole program in this process through DesktopApp.Run, without a window, and fails the test on a
 * non-zero exit code; Read and Pose then pick the figures out of the report stored under the run's
 * name. One test writes its recordings by hand to control each frame and step, and the last
 * replays in a real window. The class shares a collection with the other window tests, so xunit
 * does not run them at the same time.
 */
using System.Text.Json;
using Pitstake.Desktop.App;
using Pitstake.Game.Tools.Replay;
using Pitstake.Platform.Input;
using Xunit;

namespace Pitstake.Tests.Desktop;

/// <summary>Runs recorded and replayed through the executable's own entry point, compared by their reports.</summary>
[Collection(WindowGroup.Name)]
public sealed class ReplayRunTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("pitstake-replay-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>
    /// Each name gets its own data and config folders, so nothing one run saves can affect another.
    /// The name also picks the report file, so it must be unique within a test.
    /// </summary>
    private void Run(string name, params string[] args)
    {
        var error = new StringWriter();
        int code = DesktopApp.Run([.. args, "--headless", "--report", Report(name),
            "--data-dir", Path.Combine(dir, name, "data"), "--config-dir", Path.Combine(dir, name, "config")], new StringWriter(), error);
        Assert.True(code == 0, error.ToString());
    }

    private string Report(string name) => Path.Combine(dir, name + ".json");

    private JsonElement Read(string name) => JsonDocument.Parse(File.ReadAllText(Report(name))).RootElement;

    /// <summary>
    /// The JSON values go into the text just as the report wrote them, so comparing two poses
    /// compares every digit, with no tolerance.
    /// </summary>
    private static string Pose(JsonElement report)
    {
        var player = report.GetProperty("player");
        return $"{player.GetProperty("finalPosition")} {player.GetProperty("finalHeadingDegrees")} {player.GetProperty("distanceM")}";
    }

    [Fact]
    public void A_replay_ends_where_the_recorded_run_ended_to_the_last_bit()
    {
        var rec = Path.Combine(dir, "drive.rec");
        // Steering into the sandbox's hill and ramps: a run that would drift apart quickly if anything differed.
        Run("recorded", "--scene", "sandbox", "--car", "4", "--seed", "11", "--autodrive", "1,0.6", "--frames", "600", "--record", rec);
        // Scene, car and seed are not given again: they have to come from the recording.
        Run("replayed", "--replay", rec);

        var recorded = Read("recorded");
        var replayed = Read("replayed");
        Assert.Equal(recorded.GetProperty("physicsSteps").GetInt64(), replayed.GetProperty("physicsSteps").GetInt64());
        Assert.Equal(recorded.GetProperty("frames").GetInt64(), replayed.GetProperty("frames").GetInt64());
        Assert.Equal(11, replayed.GetProperty("seed").GetInt32());
        // Two cars that never moved would also end in the same place, so the run must have covered
        // some ground.
        Assert.True(recorded.GetProperty("player").GetProperty("distanceM").GetDouble() > 30, Pose(recorded));
        Assert.Equal(Pose(recorded), Pose(replayed));

        var file = RaceRecordingFile.Read(rec);
        Assert.Equal(("sandbox", 4), (file.Scene, file.PlayerId));
        // The file holds one input for each physics step, not for each frame.
        Assert.Equal(recorded.GetProperty("physicsSteps").GetInt64(), file.Steps.Count);
    }

    [Fact]
    public void A_replay_runs_the_recorded_frame_lengths_and_feeds_each_step_its_own_input()
    {
        // Frames as a window would give them, uneven; the wheel turned only from step 150 on.
        var frames = Enumerable.Range(0, 240).Select(i => i % 3 == 0 ? 0.05f : 0.0125f).ToList();
        // 80 frames of 0.05 s and 160 of 0.0125 s make 6 s, which is 300 physics steps of 0.02 s.
        // The wheel therefore turns after 3 s.
        var steps = Enumerable.Range(0, 300).Select(i => new DrivingInput(1f, i < 150 ? 0f : 1f, false)).ToList();
        var rec = Path.Combine(dir, "hand.rec");
        RaceRecordingFile.Write(rec, new RaceRecording { Seed = 5, Scene = "sandbox", PlayerId = 0, OtherId = 1, Train = 1, FrameSeconds = frames, Steps = steps });
        // The same run with the wheel held straight, so that a difference in the final x can only
        // come from the steering.
        var straight = Path.Combine(dir, "straight.rec");
        RaceRecordingFile.Write(straight, new RaceRecording
        {
            Seed = 5, Scene = "sandbox", PlayerId = 0, OtherId = 1, Train = 1, FrameSeconds = frames,
            Steps = steps.Select(s => s with { Horizontal = 0f }).ToList(),
        });

        Run("hand", "--replay", rec);
        Run("straight", "--replay", straight);

        var hand = Read("hand");
        Assert.Equal(frames.Count, hand.GetProperty("frames").GetInt64());
        // Summed as doubles, so that float rounding does not pile up over 240 frames.
        Assert.Equal(frames.Sum(f => (double)f), hand.GetProperty("simulatedSeconds").GetDouble(), 3);
        Assert.Equal(300, hand.GetProperty("physicsSteps").GetInt64());
        // Steering from step 150 carries the car off the straight line to +x.
        float x = hand.GetProperty("player").GetProperty("finalPosition")[0].GetSingle();
        float straightX = Read("straight").GetProperty("player").GetProperty("finalPosition")[0].GetSingle();
        // The margin of 2 m keeps a small sideways drift from passing as steering.
        Assert.True(x > straightX + 2f, $"steered x {x}, straight x {straightX}");
    }

    [Fact]
    public void A_bad_recording_is_refused_before_the_game_starts()
    {
        var rec = Path.Combine(dir, "bad.rec");
        // Plain text in place of a recording must be refused with the usage exit code and a
        // message naming the file.
        File.WriteAllText(rec, "hello");
        var error = new StringWriter();

        int code = DesktopApp.Run(["--replay", rec, "--headless"], new StringWriter(), error);

        Assert.Equal(DesktopApp.ExitUsage, code);
        Assert.Contains("bad.rec", error.ToString());
        Assert.Contains("not a Pitstake recording", error.ToString());
    }

    [WindowFact]
    public void A_run_recorded_headless_replays_in_the_window_to_the_same_place()
    {
        var rec = Path.Combine(dir, "window.rec");
        Run("headless", "--scene", "sandbox", "--car", "2", "--seed", "4", "--autodrive", "1,-0.4", "--frames", "300", "--record", rec);
        var report = Path.Combine(dir, "window.json");

        // Runs through WindowHost because Run always adds --headless; the report path and folders
        // are therefore passed by hand.
        var (code, output) = WindowHost.Run(["--replay", rec, "--max-fps", "0", "--report", report,
            "--data-dir", Path.Combine(dir, "w", "data"), "--config-dir", Path.Combine(dir, "w", "config")], dir);

        Assert.True(code == 0, output);
        var window = JsonDocument.Parse(File.ReadAllText(report)).RootElement;
        // Makes sure the window was really used, or the last line would only compare two headless
        // runs.
        Assert.False(window.GetProperty("headless").GetBoolean());
        Assert.Equal(Pose(Read("headless")), Pose(window));
    }
}
