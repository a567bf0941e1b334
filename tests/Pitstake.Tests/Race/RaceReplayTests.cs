/*
 * Drives DesktopApp.Run twice in one process, first to record an autopilot race and then to replay
 * the recording, and compares the JSON reports the two runs write. Both go through the Run helper,
 * and their files live in a temporary folder that Dispose deletes.
 */
using System.Text.Json;
using Pitstake.Desktop.App;
using Pitstake.Tests.Tiers;
using Xunit;
using Xunit.Abstractions;

namespace Pitstake.Tests.Race;

/// <summary>A whole race recorded through the command line and replayed: the same result and finish times to the physics step.</summary>
[StartEarly]
public sealed class RaceReplayTests(ITestOutputHelper output) : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("pitstake-race-replay-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>
    /// Each name gets its own report, data and config paths, so the replay can't pick up settings
    /// or progress saved by the recording. A non-zero exit code fails with the run's error output.
    /// </summary>
    private JsonElement Run(string name, params string[] args)
    {
        var report = Path.Combine(dir, name + ".json");
        var error = new StringWriter();
        int code = DesktopApp.Run([.. args, "--headless", "--report", report,
            "--data-dir", Path.Combine(dir, name, "data"), "--config-dir", Path.Combine(dir, name, "config")], new StringWriter(), error);
        Assert.True(code == 0, error.ToString());
        return JsonDocument.Parse(File.ReadAllText(report)).RootElement;
    }

    // Four minutes of game time: most races have a result by then, and --until-result ends them sooner.
    private const int MaxFrames = 4 * 60 * 60;

    [Theory]
    [InlineData(1, 5, 3)]
    [InlineData(2, 6, 0)]
    [InlineData(3, 3, 1)]
    public void A_recorded_race_replays_to_the_same_result_and_finish_times(int track, int car, int opponent)
    {
        var rec = Path.Combine(dir, $"race{track}.rec");
        var recorded = Run("recorded", "--race", $"{track}", "--car", $"{car}", "--opponent", $"{opponent}", "--seed", "9",
            "--autopilot", "--until-result", "--frames", $"{MaxFrames}", "--record", rec);
        // Track, cars and seed are not passed again, so the replay has to take them from the
        // recording.
        var replayed = Run("replayed", "--replay", rec);

        var race = recorded.GetProperty("race");
        output.WriteLine($"track {track}: recorded {race}, replayed {replayed.GetProperty("race")}");
        // Two runs without a result, or with a car that hardly moved, would also match; these two
        // checks rule that out.
        Assert.NotEqual(JsonValueKind.Null, race.ValueKind);
        Assert.True(recorded.GetProperty("player").GetProperty("distanceM").GetDouble() > 1000, "the race was hardly driven");
        Assert.Equal(race.ToString(), replayed.GetProperty("race").ToString());
        Assert.Equal(recorded.GetProperty("physicsSteps").GetInt64(), replayed.GetProperty("physicsSteps").GetInt64());
        // Compared as text, so there is no tolerance.
        Assert.Equal(recorded.GetProperty("player").GetProperty("finalPosition").ToString(),
            replayed.GetProperty("player").GetProperty("finalPosition").ToString());
    }
}
