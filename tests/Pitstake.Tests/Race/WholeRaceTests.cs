using Pitstake.Game.content.cars;
using Pitstake.Game.profile;
using Pitstake.Tests.Tiers;
using Xunit;
using Xunit.Abstractions;

namespace Pitstake.Tests.Race;

/// <summary>
/// Whole offline races of the real game, headless: on every track each of the cars as the computer's, against
/// the player's car on the autopilot, the seed changing from race to race. Both must reach the finish line,
/// and neither may stand still for more than 10 s of game time once under way. One class per track, so that the
/// tracks run side by side.
/// </summary>
[StartEarly]
public abstract class WholeRaceTests(ITestOutputHelper output)
{
    public sealed class Track1(ITestOutputHelper output) : WholeRaceTests(output)
    {
        protected override int Track => 1;

        [Fact]
        public void Every_track_has_its_class_here_and_in_the_driver_table()
        {
            foreach (var table in new[] { typeof(WholeRaceTests), typeof(DriverTableTests) })
                Assert.Equal(scenenames.trackCount, table.GetNestedTypes().Count(t => t.IsSubclassOf(table)));
        }
    }

    public sealed class Track2(ITestOutputHelper output) : WholeRaceTests(output) { protected override int Track => 2; }

    public sealed class Track3(ITestOutputHelper output) : WholeRaceTests(output) { protected override int Track => 3; }

    protected abstract int Track { get; }

    private const double MaxStillSeconds = 10.0;

    // Races run one to three minutes; five is a race gone wrong.
    private const double MaxRaceSeconds = 300.0;

    public static TheoryData<int> Cars() => [.. Enumerable.Range(0, CarTemplates.Count)];

    [Theory]
    [MemberData(nameof(Cars))]
    public void Both_cars_reach_the_finish_without_standing_still(int opponentCar)
    {
        int track = Track;
        int playerCar = (opponentCar + 2) % CarTemplates.Count;
        int seed = 100 * track + opponentCar;
        using var race = HeadlessRace.Start(track, playerCar, opponentCar, seed);

        race.Run(MaxRaceSeconds);

        double opponentStill = race.OpponentLongestStillSteps * race.StepSeconds;
        double playerStill = race.PlayerLongestStillSteps * race.StepSeconds;
        output.WriteLine($"| {track} | {opponentCar} | {Text(race.OpponentFinishSeconds)} | {opponentStill:0.0} | {playerCar} | {Text(race.PlayerFinishSeconds)} | {playerStill:0.0} | {seed} |");
        Assert.True(race.OpponentFinishSeconds is not null, $"track {track}: the computer in car {opponentCar} did not finish in {MaxRaceSeconds} s, at {race.OpponentPosition}");
        Assert.True(opponentStill <= MaxStillSeconds, $"track {track}: the computer in car {opponentCar} stood still for {opponentStill:0.0} s");
        Assert.True(race.PlayerFinishSeconds is not null, $"track {track}: the autopilot in car {playerCar} did not finish in {MaxRaceSeconds} s, at {race.PlayerPosition}");
        Assert.True(playerStill <= MaxStillSeconds, $"track {track}: the autopilot in car {playerCar} stood still for {playerStill:0.0} s");
    }

    private static string Text(double? seconds) => seconds is double s ? $"{s:0.00}" : "—";
}
