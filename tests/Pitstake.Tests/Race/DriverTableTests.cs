using System.Text;
using Pitstake.Game.content.cars;
using Pitstake.Game.content.race;
using Pitstake.Game.content.tracks;
using Pitstake.Game.profile;
using Pitstake.Game.vehicle;
using Pitstake.Tests.Tiers;
using Xunit;
using Xunit.Abstractions;

namespace Pitstake.Tests.Race;

/// <summary>
/// Each driver alone on every track in every car, in whole offline races of the real game: the computer with the
/// player's car left standing at the start, and the autopilot (the player's stand-in) with the computer's car taken
/// off before "Go". Each must reach the finish line; the rows give the time and each bend's entry and apex speeds.
/// One class per track, so that the tracks run side by side.
/// </summary>
[StartEarly]
public abstract class DriverTableTests(ITestOutputHelper output)
{
    public sealed class Track1(ITestOutputHelper output) : DriverTableTests(output) { protected override int Track => 1; }

    public sealed class Track2(ITestOutputHelper output) : DriverTableTests(output) { protected override int Track => 2; }

    public sealed class Track3(ITestOutputHelper output) : DriverTableTests(output) { protected override int Track => 3; }

    protected abstract int Track { get; }

    private const double MaxRaceSeconds = 300.0;
    private const double MaxStillSeconds = 10.0;

    /// <summary>The autopilot drives a race in this window of game time, whatever the car.</summary>
    private const double AutopilotFastest = 70.0, AutopilotSlowest = 150.0;

    public static TheoryData<int> Cars() => WholeRaceTests.Cars();

    [Theory]
    [MemberData(nameof(Cars))]
    public void The_computer_alone_finishes_every_track_in_every_car(int car)
    {
        int track = Track;
        using var race = HeadlessRace.Start(track, (car + 1) % CarTemplates.Count, car, seed: 300 + 10 * track + car, autopilot: false);
        var data = TrackCatalog.Load(scenenames.track(track));
        var log = new CornerLog(data);
        int swerving = 0;
        var recovery = race.Engine.FindObjectOfType<CarRecovery>()!;
        race.RunUntil(MaxRaceSeconds, () => race.OpponentFinishSeconds is not null, () =>
        {
            log.Sample(race.OpponentBody);
            // Its path steers 5° at most; more is the obstacle avoidance's 10°.
            if (race.OpponentBody?.GetComponent<carcontr>() is { } c && MathF.Abs(c.m_WheelColliders[2]!.SteerAngle) > 7.5f) swerving++;
        });

        double still = race.OpponentLongestStillSteps * race.StepSeconds;
        int resets = recovery.opponentResets;
        output.WriteLine(Row("computer", track, car, race.OpponentFinishSeconds, log) + $" resets {resets} | widest {log.WidestOffset:0.0} m |");
        Assert.True(race.OpponentFinishSeconds is not null, $"track {track}: the computer in car {car} did not finish in {MaxRaceSeconds} s, at {Where(track, race.OpponentPosition)}");
        Assert.True(still <= MaxStillSeconds, $"track {track}: the computer in car {car} stood still for {still:0.0} s");
        if (data.Obstacles.Count > 0) Assert.True(swerving > 0, $"track {track}: the computer in car {car} never steered round an obstacle");
    }

    [Theory]
    [MemberData(nameof(Cars))]
    public void The_autopilot_alone_finishes_every_track_in_every_car_in_70_to_150_s(int car)
    {
        int track = Track;
        using var race = HeadlessRace.Start(track, car, (car + 1) % CarTemplates.Count, seed: 500 + 10 * track + car);
        race.RemoveOpponent();
        var log = new CornerLog(TrackCatalog.Load(scenenames.track(track)));
        race.RunUntil(MaxRaceSeconds, () => race.PlayerFinishSeconds is not null, () => log.Sample(race.PlayerBody));

        output.WriteLine(Row("autopilot", track, car, race.PlayerFinishSeconds, log) + $" widest {log.WidestOffset:0.0} m |");
        Assert.True(race.PlayerFinishSeconds is not null, $"track {track}: the autopilot in car {car} did not finish in {MaxRaceSeconds} s, at {Where(track, race.PlayerPosition)}");
        Assert.InRange(race.PlayerFinishSeconds!.Value, AutopilotFastest, AutopilotSlowest);
    }

    private static string Where(int track, System.Numerics.Vector3 p)
    {
        var line = TrackCatalog.Load(scenenames.track(track)).Line;
        var near = line.Nearest(new System.Numerics.Vector2(p.X, p.Z));
        return $"{p} ({near.S:0} m along the road after point {line.PointBefore(near.S)}, {near.Offset:0.0} m to the right)";
    }

    private static string Row(string who, int track, int car, double? seconds, CornerLog log)
    {
        var row = new StringBuilder($"| {who} | {track} | {CarTemplates.Info[car].DisplayName} | {(seconds is double s ? s.ToString("0.00") : "—")} |");
        for (int i = 0; i < log.Bends.Count; i++)
            row.Append($" R{log.Bends[i].Bend.Radius:0} {log.Entry(i):0}/{log.Apex(i):0} |");
        return row.ToString();
    }
}
