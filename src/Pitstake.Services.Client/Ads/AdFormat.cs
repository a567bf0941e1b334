/*
 * Selects whether AdScreen shows a delayed close button or a skippable reward countdown.
 */
namespace Pitstake.Services.Client.Ads;

public enum AdFormat { Interstitial, Rewarded }
