using Pitstake.Platform.Storage;

namespace Pitstake.Platform.Ads;

/// <summary>Where the adverts come from and which two ad units the game shows.</summary>
public sealed record AdSettings(string ServicesUrl, string InterstitialUnitId, string RewardedUnitId)
{
    /// <summary>Shared with the games service: one server answers both.</summary>
    public const string ServicesUrlKey = "services.url";
    public const string DefaultServicesUrl = "http://127.0.0.1:5056";

    public const string InterstitialUnitKey = "ads.interstitial";
    public const string RewardedUnitKey = "ads.rewarded";
    public const string DefaultInterstitialUnit = "pitstake-interstitial";
    public const string DefaultRewardedUnit = "pitstake-rewarded";

    public static AdSettings Default { get; } = new(DefaultServicesUrl, DefaultInterstitialUnit, DefaultRewardedUnit);

    /// <summary>The stored settings; an empty or unusable one gives its default.</summary>
    public static AdSettings FromPreferences(PreferenceStore prefs)
    {
        string url = prefs.GetString(ServicesUrlKey, DefaultServicesUrl);
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            url = DefaultServicesUrl;
        return new AdSettings(url, OrDefault(prefs.GetString(InterstitialUnitKey, DefaultInterstitialUnit), DefaultInterstitialUnit),
            OrDefault(prefs.GetString(RewardedUnitKey, DefaultRewardedUnit), DefaultRewardedUnit));
    }

    private static string OrDefault(string value, string fallback) => string.IsNullOrWhiteSpace(value) ? fallback : value.Trim();
}
