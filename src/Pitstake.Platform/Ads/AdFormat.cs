/*
 * Selects whether an advert screen gets a delayed close button or a skippable reward countdown.
 */
namespace Pitstake.Platform.Ads;

public enum AdFormat { Interstitial, Rewarded }
