using Pitstake.Contracts;

namespace Pitstake.Server.Services;

/// <summary>The house adverts, served in turn: the game's cars, tracks and paints advertise themselves.</summary>
public static class AdCatalogue
{
    public const string InterstitialUnit = "pitstake-interstitial";
    public const string RewardedUnit = "pitstake-rewarded";
    public const int DurationS = 15;
    public const int CloseAfterS = 3;
    public const int RewardAmount = 5;

    public static IReadOnlyList<HouseAdvert> Adverts { get; } = Build();

    /// <summary>The format of a unit, or null for a unit we do not serve.</summary>
    public static string? FormatOf(string unitId) => unitId switch
    {
        InterstitialUnit => ServedAdvert.Interstitial,
        RewardedUnit => ServedAdvert.Rewarded,
        _ => null,
    };

    // The game draws the subject's own name over its art, so the titles leave names to it. Every line
    // must hold in the game: a win pays a flat 50 points (the stake is spent either way), a view 5.
    private static List<HouseAdvert> Build()
    {
        var adverts = new List<HouseAdvert>();
        for (int car = 0; car <= 6; car++)
            adverts.Add(new HouseAdvert(new AdSubject(AdSubject.Car, car), "Waiting in your garage", "Win races for points, buy it, drive it home."));
        for (int track = 1; track <= 3; track++)
            adverts.Add(new HouseAdvert(new AdSubject(AdSubject.Track, track), "Race it online", "Two drivers, one finish line: a win pays 50 points."));
        adverts.Add(new HouseAdvert(new AdSubject(AdSubject.Paint, 0), "New paint for your car", "Pick a colour in the garage before your next race."));
        return adverts;
    }
}
