namespace Pitstake.Contracts;

/// <summary>
/// GET /v1/ads/{unit}: one advert as the server hands it out: its id, "interstitial" or "rewarded", how long it
/// runs, when it may be closed (seconds), and what it shows.
/// </summary>
public sealed record ServedAdvert(Guid AdId, string Format, float DurationS, float CloseAfterS, AdSubject Subject, string Title, string Line)
{
    public const string Interstitial = "interstitial";
    public const string Rewarded = "rewarded";
}
