using System.Numerics;
using Pitstake.Desktop.App;
using Pitstake.Game.ai;
using Pitstake.Game.Tools.Runs;
using Xunit;
using Xunit.Abstractions;

namespace Pitstake.Tests.Race;

/// <summary>
/// The autopilot on the long fast bends of Pinewood Climb (380-420 m, taken at 150-180 km/h): a steady lock
/// there let these cars run 15-70 m wide into the trees.
/// </summary>
public sealed class AutopilotLineTests(ITestOutputHelper output)
{
    private const int Track = 2;
    private const double MaxRaceSeconds = 150.0;

    private const double GridSeconds = 6.0;

    // The road is 12 m wide; farther out than this the car is off it.
    private const float MaxOffsetMetres = 6f;

    // Nearer the other car than this the autopilot moves aside on purpose, to pass or to be passed.
    private const float TrafficMetres = 50f;

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void The_autopilot_keeps_the_car_on_the_road_through_fast_bends(int playerCar)
    {
        using var race = HeadlessRace.Start(Track, playerCar, opponentCar: (playerCar + 5) % 7, seed: 7);
        Vector2[] path = [];
        float widest = 0f;
        double at = 0.0, t = 0.0;
        while (t < MaxRaceSeconds && race.PlayerFinishSeconds is null)
        {
            race.Run(0.25);
            if (race.Tracker.GoStep < 0) continue;
            t += 0.25;
            // The grid lies before the path's first point, beside the line.
            if (t < GridSeconds) continue;
            if (path.Length == 0)
                path = race.Engine.Scenes.Active!.FindObjectOfType<waypoint>()!.Waypoints!.Select(p => new Vector2(p.Position.X, p.Position.Z)).ToArray();
            var car = PlayerCar.Find(race.Engine)!.Position;
            if (Vector3.Distance(car, race.OpponentPosition) < TrafficMetres) continue;
            float offset = Offset(path, new Vector2(car.X, car.Z));
            if (offset > widest) (widest, at) = (offset, t);
        }
        output.WriteLine($"car {playerCar}: finished {(race.PlayerFinishSeconds is double s ? $"at {s:0.00} s" : "not")}, widest {widest:0.0} m off the path at {at:0} s");
        Assert.True(race.PlayerFinishSeconds is not null, $"car {playerCar} did not finish in {MaxRaceSeconds} s");
        Assert.True(widest <= MaxOffsetMetres, $"car {playerCar} ran {widest:0.0} m off the path at {at:0} s");
    }

    [Fact]
    public void An_autopilot_given_a_lower_top_speed_keeps_to_it_and_still_finishes()
    {
        const float kmh = 70f;
        using var race = HeadlessRace.Start(Track, playerCar: 0, opponentCar: 4, seed: 7, topSpeed: kmh / 3.6f);
        race.Run(3.0 * MaxRaceSeconds);
        output.WriteLine($"top speed {race.PlayerTopSpeed * 3.6f:0.0} km/h, finished at {race.PlayerFinishSeconds}");
        Assert.True(race.PlayerFinishSeconds is not null, "the car did not finish");
        // It runs up to its limit on the straights and only overshoots it by what one step's throttle adds.
        Assert.InRange(race.PlayerTopSpeed * 3.6f, kmh - 5f, kmh + 3f);
    }

    private static float Offset(Vector2[] path, Vector2 point)
    {
        float best = float.MaxValue;
        for (int i = 0; i + 1 < path.Length; i++)
        {
            var along = path[i + 1] - path[i];
            float f = Math.Clamp(Vector2.Dot(point - path[i], along) / along.LengthSquared(), 0f, 1f);
            best = Math.Min(best, Vector2.Distance(point, path[i] + f * along));
        }
        return best;
    }
}
