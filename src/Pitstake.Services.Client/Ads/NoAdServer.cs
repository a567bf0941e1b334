namespace Pitstake.Services.Client.Ads;

/// <summary>A run with no ad server put in (the headless game in tests): every request fails at once.</summary>
internal sealed class NoAdServer : IAdServer
{
    public static readonly NoAdServer Instance = new();

    private static AdServerException None() => new("no ad server in this run");

    public Task<HouseAdvert?> FetchAsync(string unitId, CancellationToken cancel) => Task.FromException<HouseAdvert?>(None());

    public Task<string> BeginViewAsync(string unitId, string adId, CancellationToken cancel) => Task.FromException<string>(None());

    public Task<ViewCompletion> CompleteViewAsync(string viewId, CancellationToken cancel) => Task.FromException<ViewCompletion>(None());
}
