/*
 * Checks the car classes against figures measured for the car templates, and the draw of an
 * opponent from those classes. OfClass yields indices into the template list, and the figures are
 * requested for that same list, so one index serves both. The draw tests use seeded generators, so
 * they give the same result on each run.
 */
using Pitstake.Game.content.cars;
using Pitstake.Platform.Core;
using Pitstake.Tests.Storage;
using Xunit;
using Xunit.Abstractions;

namespace Pitstake.Tests.Garage;

/// <summary>The classes the computer's car is drawn from: cars that do alike, measured by driving them.</summary>
public sealed class CarClassTests(ITestOutputHelper output)
{
    [Fact]
    public void Every_car_of_a_faster_class_outruns_every_car_of_a_slower_one_and_a_class_keeps_close()
    {
        using var folder = new TempFolder();
        using var engine = TestEngine.Create(dataDir: folder.DataDir, configDir: folder.ConfigDir);
        var figures = CarFiguresCache.For(engine, CarTemplates.All);
        for (int i = 0; i < CarTemplates.Count; i++)
            output.WriteLine($"{CarTemplates.Info[i].DisplayName}: {CarTemplates.Info[i].Class}, {figures[i].TopSpeedKmh:0} km/h, 0-100 {figures[i].ZeroTo100Seconds:0.0} s, {figures[i].GripG:0.00} g");

        var classes = Enum.GetValues<CarClass>();
        // An empty class would make Min and Max below throw, so it is ruled out first with a plain
        // failure.
        foreach (var c in classes) Assert.NotEmpty(CarTemplates.OfClass(c));
        // Comparing neighbours is enough: if the slowest car of each class beats the fastest of
        // the class before, the order holds across all classes. It relies on the enum's values
        // rising from slowest to fastest.
        for (int k = 0; k + 1 < classes.Length; k++)
        {
            var slower = CarTemplates.OfClass(classes[k]).Select(i => figures[i]).ToList();
            var faster = CarTemplates.OfClass(classes[k + 1]).Select(i => figures[i]).ToList();
            Assert.True(faster.Min(f => f.TopSpeedKmh) > slower.Max(f => f.TopSpeedKmh),
                $"{classes[k + 1]} tops out at {faster.Min(f => f.TopSpeedKmh):0} km/h, {classes[k]} at {slower.Max(f => f.TopSpeedKmh):0}");
        }
        // Within a class no car is a quarter faster at the top than another.
        foreach (var c in classes)
        {
            var top = CarTemplates.OfClass(c).Select(i => figures[i].TopSpeedKmh).ToList();
            // With a slowest car of 200 km/h, the fastest must stay under 250.
            Assert.True(top.Max() < 1.25f * top.Min(), $"{c}: {top.Min():0} to {top.Max():0} km/h");
        }
    }

    [Fact]
    public void A_car_index_outside_the_list_draws_from_every_car()
    {
        var random = new GameRandom(7);
        // 300 draws give each car many chances to appear; the set drops repeats, and sorted it
        // must equal 0 to Count - 1.
        var drawn = Enumerable.Range(0, 300).Select(_ => CarTemplates.DrawOpponent(random, 99)).ToHashSet();
        Assert.Equal(Enumerable.Range(0, CarTemplates.Count), drawn.Order());
        Assert.Contains(CarTemplates.DrawOpponent(random, -1), Enumerable.Range(0, CarTemplates.Count));
    }

    [Fact]
    public void The_draw_takes_one_number_whatever_the_class()
    {
        // A race starts from its seed after the draw; the draw itself must not depend on more numbers than one.
        foreach (int car in new[] { 0, 2, 5 })
        {
            var a = new GameRandom(11);
            var b = new GameRandom(11);
            CarTemplates.DrawOpponent(a, car);
            b.Range(0, 2);
            // Both generators start from seed 11, so their next values agree only if the draw
            // advanced its own as far as the single Range call did.
            Assert.Equal(b.Value, a.Value);
        }
    }
}
