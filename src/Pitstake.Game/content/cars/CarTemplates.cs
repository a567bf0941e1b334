using Pitstake.Platform.Core;

namespace Pitstake.Game.content.cars;

/// <summary>
/// The car list. <see cref="All"/> is the order every car list of the game uses (garage, both race
/// set-ups, the profile's per-car entries): never reorder it, only append.
/// </summary>
public static class CarTemplates
{
    private static readonly CarDesign[] Designs =
    [
        Coupe.Design,
        MuscleCar.Design,
        Pickup.Design,
        Hatchback.Design,
        RallyCar.Design,
        OpenWheeler.Design,
        Buggy.Design,
    ];

    /// <summary>The car templates, by car index.</summary>
    public static IReadOnlyList<ObjectTemplate> All { get; } =
        Designs.Select(design => new ObjectTemplate(design.TemplateName, new CarBuilder(design).Build)).ToArray();

    /// <summary>Names and figures for the garage, by the same index as <see cref="All"/>.</summary>
    public static IReadOnlyList<CarInfo> Info { get; } = Designs.Select(s => s.Info).ToArray();

    public static int Count => Designs.Length;

    /// <summary>The car indices of one class, in car-list order.</summary>
    public static IReadOnlyList<int> OfClass(CarClass carClass) =>
        Enumerable.Range(0, Designs.Length).Where(i => Designs[i].Class == carClass).ToArray();

    /// <summary>
    /// Draws the computer's car for a race: one of the cars of the player's car's class, the player's own
    /// among them, with one number from <paramref name="random"/>. A car index outside the list (a damaged
    /// preference) draws from every car, as before classes.
    /// </summary>
    public static int DrawOpponent(GameRandom random, int playerCar)
    {
        if (playerCar < 0 || playerCar >= Designs.Length) return random.Range(0, Designs.Length);
        var cars = OfClass(Designs[playerCar].Class);
        return cars[random.Range(0, cars.Count)];
    }

    /// <summary>The car index of a template name, or −1.</summary>
    public static int IndexOf(string templateName)
    {
        for (int i = 0; i < Designs.Length; i++)
            if (Designs[i].TemplateName == templateName) return i;
        return -1;
    }
}
