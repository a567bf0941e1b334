using Pitstake.Game.content.cars;
using Pitstake.Game.content.tracks;
using Pitstake.Game.profile;
using Xunit;
using Xunit.Abstractions;

namespace Pitstake.Tests.Race;

/// <summary>
/// A tight corner is tight for the computer too: it comes into it no faster than its car's grip lets it round
/// the widest arc the paved road holds (edge to edge, from the outside in to the apex and out again). A car
/// that took it across the road and the trap beyond, as the fastest car once did at its top speed, breaks it.
/// </summary>
public sealed class CornerSpeedTests(ITestOutputHelper output)
{
    private const float G = 9.81f;
    /// <summary>Metres of the road's width a car's own width takes up.</summary>
    private const float CarWidth = 2f;

    public static TheoryData<int, string, string> TightCorners() => new()
    {
        { 1, "Warehouse", "Vortex F" },
        { 1, "Slipway", "Vortex F" },
        { 2, "Lookout", "Vortex F" },
        { 2, "Pass Corner", "Stiletto GT" },
        { 3, "Arch Corner", "Vortex F" },
    };

    [Theory]
    [MemberData(nameof(TightCorners))]
    public void The_computer_enters_a_tight_corner_no_faster_than_its_grip_holds_on_the_road(int track, string corner, string carName)
    {
        int car = Enumerable.Range(0, CarTemplates.Count).Single(i => CarTemplates.Info[i].DisplayName == carName);
        var data = TrackCatalog.Load(scenenames.track(track));
        var log = new CornerLog(data);
        int bend = Enumerable.Range(0, log.Bends.Count).Single(i => log.Bends[i].Bend.Name == corner);
        var (_, radius, degrees, _, _, _, _, _) = log.Bends[bend].Bend;
        using var race = HeadlessRace.Start(track, (car + 1) % CarTemplates.Count, car, seed: 700 + 10 * track + car, autopilot: false);
        float grip = CarFiguresCache.For(race.Engine, [CarTemplates.All[car]])[0].GripG;
        float room = data.RoadWidth - CarWidth;
        float widest = radius + room / (1f - MathF.Cos(degrees / 2f * MathF.PI / 180f));
        float holds = MathF.Sqrt(grip * G * widest) * 3.6f;

        race.RunUntil(300.0, () => race.OpponentFinishSeconds is not null, () => log.Sample(race.OpponentBody));

        float entry = log.Entry(bend), apex = log.Apex(bend);
        output.WriteLine($"{corner} (R {radius:0} m, {degrees:0}°) in the {carName} ({grip:0.00} g): entry {entry:0} / apex {apex:0} km/h; the road's widest arc, R {widest:0} m, holds {holds:0} km/h");
        Assert.False(float.IsNaN(entry), $"the computer's {carName} never came into {corner}");
        Assert.True(entry < holds, $"the computer's {carName} came into {corner} at {entry:0} km/h, more than the {holds:0} km/h its {grip:0.00} g holds on the road's widest arc (R {widest:0} m)");
    }
}
