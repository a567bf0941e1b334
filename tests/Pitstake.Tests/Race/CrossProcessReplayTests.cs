using System.Text.Json;
using Pitstake.Tests.Desktop;
using Pitstake.Tests.Tiers;
using Xunit;
using Xunit.Abstractions;

namespace Pitstake.Tests.Race;

/// <summary>
/// A race recorded by the built game and replayed by two more runs of it, each its own process: every
/// process seeds the runtime's hashing afresh, so anything that leans on hash order shows up here.
/// </summary>
[Trait(Tier.Name, Tier.Process)]
public sealed class CrossProcessReplayTests(ITestOutputHelper output) : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("pitstake-cross-process-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    // Enough for both cars to reach the line on the shorter tracks; --until-result ends sooner.
    private const int MaxFrames = 6000;

    // Pairings whose cars bump the scenery and each other early: the solver's contact order then counts.
    private static readonly (int Track, int Car, int Opponent)[] Races = [(1, 0, 6), (2, 4, 2), (3, 4, 2)];

    [Fact]
    public async Task A_race_replayed_in_other_processes_ends_the_same_on_every_track()
    {
        // The tracks run side by side: each is three races, one after the other two at once.
        var results = await Task.WhenAll(Races.Select(r => RecordAndReplayTwice(r.Track, r.Car, r.Opponent)));

        var differences = new List<string>();
        foreach (var (track, recorded, replays) in results)
        {
            output.WriteLine($"track {track}: {Outcome(recorded)}");
            Assert.NotEqual(JsonValueKind.Null, recorded.GetProperty("race").ValueKind);
            Assert.True(recorded.GetProperty("player").GetProperty("distanceM").GetDouble() > 500, $"track {track}: the race was hardly driven");
            foreach (var replayed in replays)
                if (Outcome(replayed) != Outcome(recorded))
                    differences.Add($"track {track}: recorded {Outcome(recorded)}\n  replayed in another process {Outcome(replayed)}");
        }
        Assert.True(differences.Count == 0, string.Join('\n', differences));
    }

    private async Task<(int Track, JsonElement Recorded, JsonElement[] Replays)> RecordAndReplayTwice(int track, int car, int opponent)
    {
        var rec = Path.Combine(dir, $"race{track}.rec");
        var recorded = await Run($"t{track}-recorded", "--race", $"{track}", "--car", $"{car}", "--opponent", $"{opponent}", "--seed", "9",
            "--autopilot", "--until-result", "--frames", $"{MaxFrames}", "--record", rec);
        var replays = await Task.WhenAll(Run($"t{track}-replayed-a", "--replay", rec), Run($"t{track}-replayed-b", "--replay", rec));
        return (track, recorded, replays);
    }

    /// <summary>What must agree to the bit: the result and finish times, the physics steps run, where the player's car ended.</summary>
    private static string Outcome(JsonElement report)
    {
        var player = report.GetProperty("player");
        return $"race {JsonSerializer.Serialize(report.GetProperty("race"))}, steps {report.GetProperty("physicsSteps")}, " +
            $"player at {player.GetProperty("finalPosition")} heading {player.GetProperty("finalHeadingDegrees")} after {player.GetProperty("distanceM")} m";
    }

    private async Task<JsonElement> Run(string name, params string[] args)
    {
        var report = Path.Combine(dir, name + ".json");
        using var p = GameProcess.Start(["--headless", "--services", "off", "--report", report,
            "--data-dir", Path.Combine(dir, name, "data"), "--config-dir", Path.Combine(dir, name, "config"), .. args]);
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        // Not a time limit on the game: only so that a hung child cannot hold the suite for ever.
        using var hung = new CancellationTokenSource(TimeSpan.FromMinutes(5));
        try
        {
            await p.WaitForExitAsync(hung.Token);
        }
        catch (OperationCanceledException)
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail($"{name}: the game did not end");
        }
        Assert.True(p.ExitCode == 0, $"{name}: exit {p.ExitCode}\n{await stdout}\n{await stderr}");
        return JsonDocument.Parse(await File.ReadAllTextAsync(report)).RootElement;
    }
}
