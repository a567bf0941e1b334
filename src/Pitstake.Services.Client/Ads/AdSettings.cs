using Pitstake.Platform.Storage;
using Pitstake.Services.Client.Games;

namespace Pitstake.Services.Client.Ads;

/// <summary>Where the adverts come from and which two ad units the game shows.</summary>
public sealed record AdSettings(Uri? ServicesUrl, string InterstitialUnitId, string RewardedUnitId)
{
    public const string InterstitialUnitKey = "ads.interstitial";
    public const string RewardedUnitKey = "ads.rewarded";
    public const string DefaultInterstitialUnit = "pitstake-interstitial";
    public const string DefaultRewardedUnit = "pitstake-rewarded";

    /// <summary>
    /// The stored settings; an empty or unusable unit gives its default. The server is the games service's
    /// (one server answers both), null when the services are switched off.
    /// </summary>
    public static AdSettings FromPreferences(PreferenceStore prefs) =>
        new(ServicesSettings.FromPreferences(prefs),
            OrDefault(prefs.GetString(InterstitialUnitKey, DefaultInterstitialUnit), DefaultInterstitialUnit),
            OrDefault(prefs.GetString(RewardedUnitKey, DefaultRewardedUnit), DefaultRewardedUnit));

    private static string OrDefault(string value, string fallback) => string.IsNullOrWhiteSpace(value) ? fallback : value.Trim();
}
