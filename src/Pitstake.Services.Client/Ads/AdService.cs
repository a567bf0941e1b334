using Pitstake.Platform.Core;

namespace Pitstake.Services.Client.Ads;

/// <summary>
/// The advertising service of one engine: initialised once, one shared rewarded-video object, interstitials
/// made on request, each advert drawn by the game over every scene. Requests go to the server on worker
/// threads; what they bring back is handed to the main thread, except the rewarded video's reward event,
/// which comes on a worker thread as an outside service's would.
/// </summary>
public sealed class AdService
{
    private readonly Func<IAdServer> makeServer;
    private readonly object pendingLock = new();
    private readonly List<Task> pending = new();
    private IAdServer? server;
    private RewardedVideoAd? rewarded;
    private bool saidUnreachable;

    private AdService(Engine engine, Func<IAdServer> makeServer)
    {
        Engine = engine;
        this.makeServer = makeServer;
        MainThread = MainThreadDispatcher.Of(engine);
        engine.Disposing += () => (server as IDisposable)?.Dispose();
    }

    /// <summary>Puts in the service over the server <paramref name="makeServer"/> gives at its first request.</summary>
    public static AdService Install(Engine engine, Func<IAdServer> makeServer)
    {
        var service = new AdService(engine, makeServer);
        engine.Services.Set(service);
        return service;
    }

    /// <summary>The server of a run without one (services switched off): every request fails at once.</summary>
    public static IAdServer NoServer => NoAdServer.Instance;

    /// <summary>The engine's service; one with no server when none was put in, so nothing ever loads.</summary>
    public static AdService Of(Engine engine) => engine.Services.Get<AdService>() ?? Install(engine, () => NoAdServer.Instance);

    public Engine Engine { get; }

    internal MainThreadDispatcher MainThread { get; }

    internal IAdServer Server => server ??= makeServer();

    /// <summary>The game's content the house adverts show; without it they show their title and line alone.</summary>
    public IHouseAdArt? Art { get; set; }

    public bool Initialized { get; private set; }

    /// <summary>Readies the service; <paramref name="done"/> runs on the main thread at the next frame.</summary>
    public void Initialize(Action<AdService>? done)
    {
        Initialized = true;
        if (done is not null) MainThread.Post(() => done(this));
    }

    /// <summary>The one rewarded-video object of the application.</summary>
    public RewardedVideoAd RewardedVideo => rewarded ??= new RewardedVideoAd(this);

    public InterstitialAd CreateInterstitial(string unitId) => new(this, unitId);

    /// <summary>The advert drawn now, if one is up.</summary>
    public AdScreen? Showing { get; internal set; }

    /// <summary>Completes when every request sent so far has finished and handed its result over.</summary>
    public Task WhenIdle()
    {
        lock (pendingLock)
        {
            pending.RemoveAll(t => t.IsCompleted);
            return Task.WhenAll(pending.ToArray());
        }
    }

    /// <summary>Runs <paramref name="work"/> on a worker thread, counted until it ends.</summary>
    internal void RunOffMainThread(Func<Task> work)
    {
        var task = Task.Run(work);
        lock (pendingLock) pending.Add(task);
    }

    /// <summary>A request that found no server: said once a run, whatever else fails after it.</summary>
    /// <summary>Asks the server for an advert of a unit off the main thread; the outcome comes back on it.</summary>
    internal void Fetch(string unitId, Action<HouseAdvert?> loaded, Action failed)
    {
        var from = Server;
        RunOffMainThread(async () =>
        {
            try
            {
                var ad = await from.FetchAsync(unitId, CancellationToken.None).ConfigureAwait(false);
                MainThread.Post(() => loaded(ad));
            }
            catch (AdServerException ex)
            {
                MainThread.Post(() =>
                {
                    failed();
                    Unreachable($"loading {unitId}", ex);
                });
            }
        });
    }

    internal void Unreachable(string what, AdServerException ex)
    {
        if (saidUnreachable) return;
        saidUnreachable = true;
        Engine.Log.Info($"Adverts: {what} failed ({ex.Message}); no adverts this run.");
    }

    /// <summary>Draws the advert over everything; <paramref name="closed"/> hears whether it ran its full time.</summary>
    internal void Open(HouseAdvert advert, Action<bool> closed)
    {
        var look = Art?.Describe(advert.Subject);
        Showing = AdScreen.Build(Engine, advert, look, watched =>
        {
            Showing = null;
            closed(watched);
        });
    }
}
