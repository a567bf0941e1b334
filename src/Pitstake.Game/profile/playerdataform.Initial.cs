using System.Numerics;

namespace Pitstake.Game.profile;

public sealed partial class playerdataform
{
    /// <summary>The cars of the car list: the count of its templates, the one count every car list uses.</summary>
    public static int initialCarCount => content.cars.CarTemplates.Count;

    /// <summary>A won race pays 50, so the second car is two wins away.</summary>
    public const int initialPoints = 50;

    /// <summary>Prices through the car list: the first car is the free starter, then each step a little dearer.</summary>
    public static IReadOnlyList<int> initialPrices { get; } = [0, 150, 300, 500, 750, 1000, 1500];

    /// <summary>Price step for cars beyond the table, should the car list grow before the table does.</summary>
    private const int extraCarPriceStep = 500;

    /// <summary>
    /// The starting profile for a car list of <paramref name="cars"/> cars (by default the car
    /// templates): car 0 owned and raced, the rest for sale at rising prices, no paint, <see cref="initialPoints"/> points, no experience.
    /// Every scene's profile store carries this, so the file starts from it and short files are completed from it.
    /// </summary>
    public static playerdataform Initial(int? cars = null)
    {
        int carCount = cars ?? initialCarCount;
        ArgumentOutOfRangeException.ThrowIfLessThan(carCount, 1);
        var form = new playerdataform { activeCar = 0, points = initialPoints, exp = 0, reservetochallenge = 0 };
        for (int i = 0; i < carCount; i++)
        {
            form.ownershipStatus.Add(i == 0 ? 1 : 0);
            form.carsPrice.Add(i < initialPrices.Count
                ? initialPrices[i]
                : initialPrices[^1] + (i - initialPrices.Count + 1) * extraCarPriceStep);
            form.carsColor.Add(Vector3.Zero);
        }
        return form;
    }
}
