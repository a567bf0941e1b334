namespace Pitstake.Services.Client.Ads;

/// <summary>
/// A full-screen advert the player closes once its close button has come up. Shown before its load has
/// finished, it comes up as soon as the load brings it, unless the scene that asked has gone by then (it
/// stays loaded for the next show); a failed load shows nothing.
/// </summary>
public sealed class InterstitialAd
{
    private readonly AdService service;
    private HouseAdvert? advert;
    private bool showWhenLoaded;
    private string? askedIn;

    internal InterstitialAd(AdService service, string unitId)
    {
        this.service = service;
        UnitId = unitId;
    }

    public string UnitId { get; }

    public AdLoadState State { get; private set; }

    /// <summary>Main thread: the player closed it.</summary>
    public event Action? OnAdClosed;

    public bool IsLoaded() => State == AdLoadState.Loaded;

    public void LoadAd(AdRequest request)
    {
        if (State != AdLoadState.NotRequested) return;
        State = AdLoadState.Loading;
        service.Fetch(UnitId, Loaded, () => State = AdLoadState.Failed);
    }

    public void Show()
    {
        if (State == AdLoadState.Loading)
        {
            showWhenLoaded = true;
            askedIn = service.Engine.ActiveScene?.Name;
        }
        if (State != AdLoadState.Loaded || advert is null) return;
        State = AdLoadState.Showing;
        service.Open(advert, _ =>
        {
            State = AdLoadState.Spent;
            OnAdClosed?.Invoke();
        });
    }

    private void Loaded(HouseAdvert? ad)
    {
        if (ad is null)
        {
            State = AdLoadState.Failed;
            service.Engine.Log.Info($"Adverts: none to show for {UnitId}.");
            return;
        }
        advert = ad;
        State = AdLoadState.Loaded;
        if (showWhenLoaded && service.Engine.ActiveScene?.Name == askedIn) Show();
    }
}
