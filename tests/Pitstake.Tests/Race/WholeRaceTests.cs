using Pitstake.Game.content.cars;
using Pitstake.Game.profile;
using Xunit;
using Xunit.Abstractions;

namespace Pitstake.Tests.Race;

/// <summary>
/// Whole offline races of the real game, headless: on every track each of the cars as the computer's, against
/// the player's car on the autopilot, the seed changing from race to race. Both must reach the finish line,
/// and neither may stand still for more than 10 s of game time once under way.
/// </summary>
public sealed class WholeRaceTests(ITestOutputHelper output)
{
    private const double MaxStillSeconds = 10.0;

    // Races run one to three minutes; five is a race gone wrong.
    private const double MaxRaceSeconds = 300.0;

    public static TheoryData<int, int> TracksAndCars()
    {
        var data = new TheoryData<int, int>();
        for (int track = 1; track <= scenenames.trackCount; track++)
            for (int car = 0; car < CarTemplates.Count; car++) data.Add(track, car);
        return data;
    }

    [Theory]
    [MemberData(nameof(TracksAndCars))]
    public void Both_cars_reach_the_finish_without_standing_still(int track, int opponentCar)
    {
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
