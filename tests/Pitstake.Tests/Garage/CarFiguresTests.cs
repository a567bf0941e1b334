using Pitstake.Game.content.cars;
using Pitstake.Game.vehicle;
using Pitstake.Platform.Core;
using Pitstake.Tests.Storage;
using Xunit;

namespace Pitstake.Tests.Garage;

/// <summary>The garage's figures come from driving the car: they follow its values and the physics, and are kept per build.</summary>
public sealed class CarFiguresTests
{
    /// <summary>The car <paramref name="index"/> with its motor and its top-speed cut changed by <paramref name="scale"/>.</summary>
    private static ObjectTemplate Tuned(int index, float torque, float topSpeed) => new($"{CarTemplates.All[index].Name} tuned {torque} {topSpeed}", () =>
    {
        var car = CarTemplates.All[index].Build();
        var c = car.GetComponent<carcontr>()!;
        c.maxMotorTorque *= torque;
        c.maxSpeed = (int)(c.maxSpeed * topSpeed);
        return car;
    });

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(5)]
    public void The_figures_are_what_the_car_does_and_change_when_the_car_does(int index)
    {
        var stock = CarFigures.Measure(CarTemplates.All[index]);
        var strong = CarFigures.Measure(Tuned(index, torque: 1.5f, topSpeed: 1f));
        var capped = CarFigures.Measure(Tuned(index, torque: 1f, topSpeed: 0.7f));
        int cut = CarTemplates.All[index].Build().GetComponent<carcontr>()!.maxSpeed;

        // Flat out it runs up to its top-speed cut and hardly past it.
        Assert.InRange(stock.TopSpeedKmh, cut * 0.9f, cut * 1.03f);
        Assert.InRange(capped.TopSpeedKmh, cut * 0.7f * 0.9f, cut * 0.7f * 1.03f);
        Assert.True(strong.ZeroTo100Seconds < stock.ZeroTo100Seconds * 0.9f, $"{strong.ZeroTo100Seconds} s against {stock.ZeroTo100Seconds} s");
        // A road car holds about 1 g sideways; the same tyres whatever the motor.
        Assert.InRange(stock.GripG, 0.6f, 2.2f);
        Assert.Equal(stock.GripG, strong.GripG, 1);
    }

    [Fact]
    public void Every_car_has_finite_figures_and_the_list_tells_them_apart()
    {
        using var folder = new TempFolder();
        using var engine = TestEngine.Create(dataDir: folder.DataDir, configDir: folder.ConfigDir);
        var all = CarFiguresCache.For(engine, CarTemplates.All);

        Assert.Equal(CarTemplates.Count, all.Count);
        Assert.All(all, f => Assert.True(float.IsFinite(f.ZeroTo100Seconds) && f.TopSpeedKmh > 100f && f.GripG > 0.5f, f.ToString()));
        Assert.True(all.Select(f => f.ZeroTo100Seconds).Distinct().Count() > 3);
    }

    [Fact]
    public void The_kept_file_is_read_back_for_the_same_build_and_a_damaged_one_is_measured_again()
    {
        using var folder = new TempFolder();
        using var engine = TestEngine.Create(dataDir: folder.DataDir, configDir: folder.ConfigDir);
        var path = Path.Combine(folder.DataDir, CarFiguresCache.FileName);
        ObjectTemplate[] cars = [CarTemplates.All[2], CarTemplates.All[4]];
        var first = new CarFiguresCache().Get(engine, cars);
        Assert.True(File.Exists(path));
        Assert.Contains(CarFiguresCache.Build, File.ReadAllText(path), StringComparison.Ordinal);

        // The next run of the same build reads the file and drives nothing.
        var next = new CarFiguresCache();
        Assert.Equal(first, next.Get(engine, cars));
        Assert.Equal(0, next.Measurements);

        // A damaged file: one line in the log, and the cars are driven again.
        File.WriteAllText(path, "{ not json");
        var damaged = new CarFiguresCache();
        Assert.Equal(first, damaged.Get(engine, cars));
        Assert.Equal(2, damaged.Measurements);
        Assert.True(engine.Log.Contains("could not be read"));
        Assert.Contains(CarFiguresCache.Build, File.ReadAllText(path), StringComparison.Ordinal);
    }
}
