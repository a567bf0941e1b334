namespace Pitstake.Services.Client.Ads;

/// <summary>
/// The server's answer to a finished rewarded view: paid, or refused with its reason. <see cref="ViewId"/> is
/// the view the server confirmed, which must be the one the game asked about.
/// </summary>
public sealed record ViewCompletion(bool Rewarded, double Amount, string Refusal, string? ViewId = null)
{
    /// <summary>A reward the server confirmed for this very view.</summary>
    public bool Pays(string viewId) => Rewarded && ViewId == viewId;
}
