namespace Pitstake.Services.Client.Ads;

/// <summary>The server side of the adverts: hand one out, note a view's start, confirm a view that ran its time.</summary>
public interface IAdServer
{
    /// <summary>An advert of the unit, or null when the server has none for it.</summary>
    Task<HouseAdvert?> FetchAsync(string unitId, CancellationToken cancel);

    /// <summary>The view's id; the server starts its own clock for it.</summary>
    Task<string> BeginViewAsync(string unitId, string adId, CancellationToken cancel);

    Task<ViewCompletion> CompleteViewAsync(string viewId, CancellationToken cancel);
}
