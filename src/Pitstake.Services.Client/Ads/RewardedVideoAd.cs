namespace Pitstake.Services.Client.Ads;

/// <summary>
/// The application's one rewarded video: loaded for an ad unit, shown as a countdown of the advert's length
/// that the player may skip (and so forfeit). A view that ran its time is sent to the server, and only the
/// server's confirmation raises <see cref="OnAdRewarded"/>, on a worker thread.
/// </summary>
public sealed class RewardedVideoAd
{
    /// <summary>What the reward is paid in; the server names only an amount.</summary>
    public const string RewardType = "points";

    private readonly AdService service;
    private HouseAdvert? advert;
    private string unitId = "";

    internal RewardedVideoAd(AdService service) => this.service = service;

    public AdLoadState State { get; private set; }

    /// <summary>Raised once per confirmed view, on a worker thread: hand it to the main thread before touching the game.</summary>
    public event EventHandler<AdRewardEventArgs>? OnAdRewarded;

    /// <summary>Main thread: the view ended, watched or skipped.</summary>
    public event Action? OnAdClosed;

    public bool IsLoaded() => State == AdLoadState.Loaded;

    public void LoadAd(AdRequest request, string adUnitId)
    {
        if (State is AdLoadState.Loading or AdLoadState.Loaded or AdLoadState.Showing) return;
        unitId = adUnitId;
        State = AdLoadState.Loading;
        service.Fetch(adUnitId, Loaded, () => State = AdLoadState.Failed);
    }

    /// <summary>Starts a view on the server, then draws it; not loaded, it does nothing.</summary>
    public void Show()
    {
        if (State != AdLoadState.Loaded || advert is not { } ad) return;
        State = AdLoadState.Showing;
        var server = service.Server;
        string unit = unitId;
        service.RunOffMainThread(async () =>
        {
            try
            {
                string viewId = await server.BeginViewAsync(unit, ad.AdId, CancellationToken.None).ConfigureAwait(false);
                service.MainThread.Post(() => service.Open(ad, watched => Closed(viewId, watched)));
            }
            catch (AdServerException ex)
            {
                service.MainThread.Post(() =>
                {
                    State = AdLoadState.Spent;
                    service.Engine.Log.Warning($"Adverts: the rewarded view could not start ({ex.Message}).");
                });
            }
        });
    }

    private void Loaded(HouseAdvert? ad)
    {
        advert = ad;
        State = ad is null ? AdLoadState.Failed : AdLoadState.Loaded;
        if (ad is null) service.Engine.Log.Info($"Adverts: none to show for {unitId}.");
    }

    private void Closed(string viewId, bool watched)
    {
        State = AdLoadState.Spent;
        OnAdClosed?.Invoke();
        if (!watched)
        {
            service.Engine.Log.Info("Adverts: rewarded view skipped, no reward.");
            return;
        }
        var server = service.Server;
        var log = service.Engine.Log;
        service.RunOffMainThread(async () =>
        {
            ViewCompletion done;
            try
            {
                done = await server.CompleteViewAsync(viewId, CancellationToken.None).ConfigureAwait(false);
            }
            catch (AdServerException ex)
            {
                service.MainThread.Post(() => log.Warning($"Adverts: the rewarded view was not confirmed ({ex.Message}); no reward."));
                return;
            }
            if (!done.Rewarded)
            {
                service.MainThread.Post(() => log.Info($"Adverts: the server refused the reward ({done.Refusal})."));
                return;
            }
            // only the server's word on this view pays, not a confirmation of some other one
            if (!done.Pays(viewId))
            {
                service.MainThread.Post(() => log.Warning("Adverts: the server's confirmation names another view; no reward."));
                return;
            }
            try
            {
                OnAdRewarded?.Invoke(this, new AdRewardEventArgs(RewardType, done.Amount));
            }
            catch (Exception ex)
            {
                service.MainThread.Post(() => log.Error($"Adverts: a reward handler failed: {ex.GetType().Name}: {ex.Message}"));
            }
        });
    }
}
