using System.Globalization;
using Pitstake.Game.profile;
using Pitstake.Platform.Core;
using Pitstake.Services.Client.Ads;

namespace Pitstake.Game.services;

/// <summary>
/// The advertising service of the whole run: made with the first menu scene and kept across scene loads (a
/// later menu's copy removes itself), it loads one rewarded video and one interstitial when it starts, shows
/// them on request, and pays 5 points for every rewarded view.
/// </summary>
public sealed class imortalads : Component
{
    /// <summary>Every rewarded view pays this, whatever the server names as its amount.</summary>
    public const int rewardPoints = 5;

    /// <summary>The service of the game running on this thread; null until the first is made.</summary>
    public static imortalads? Instance { get => current.Value; set => current.Value = value; }

    private static readonly EngineLocal<imortalads> current = new();

    /// <summary>The advertising service's one rewarded video.</summary>
    public RewardedVideoAd? rewardBasedVideo;

    public InterstitialAd? interstitial;

    /// <summary>The service of this engine's run, or null.</summary>
    public static imortalads? Of(Engine engine) => current.In(engine) is { } i && GameObject.Alive(i.GameObject) ? i : null;

    private bool copy;
    private AdService? ads;
    private MainThreadDispatcher? mainThread;

    protected override void Awake()
    {
        if (Instance is { } first && first != this && GameObject.Alive(first.GameObject))
        {
            copy = true;
            Engine.Destroy(GameObject);
            return;
        }
        Engine.DontDestroyOnLoad(GameObject);
        Instance = this;
    }

    protected override void Start()
    {
        if (copy) return;
        ads = AdService.Of(Engine);
        mainThread = MainThreadDispatcher.Of(Engine);
        ads.Art ??= new HouseAdArt();
        // Nothing waits for the initialisation.
        ads.Initialize(_ => { });
        rewardBasedVideo = ads.RewardedVideo;
        RequestRewardedVideo();
        RequestInterstitial();
    }

    private void RequestRewardedVideo()
    {
        var request = new AdRequest();
        rewardBasedVideo!.LoadAd(request, AdSettings.FromPreferences(Engine.Prefs).RewardedUnitId);
        rewardBasedVideo.OnAdRewarded += HandOverReward;
    }

    private void RequestInterstitial()
    {
        interstitial = ads!.CreateInterstitial(AdSettings.FromPreferences(Engine.Prefs).InterstitialUnitId);
        var request = new AdRequest();
        interstitial.LoadAd(request);
    }

    public void showinterstitial() => interstitial?.Show();

    public void showvideoad() => rewardBasedVideo?.Show();

    /// <summary>Shows the rewarded video; the text is not used.</summary>
    public void checkads(string gfg) => rewardBasedVideo?.Show();

    // The reward comes on a worker thread; the profile, its save request and the label are the main thread's.
    private void HandOverReward(object? sender, AdRewardEventArgs args) =>
        mainThread!.Post(() => HandleRewardBasedVideoRewarded(sender, args));

    /// <summary>Pays the reward: main thread only.</summary>
    public void HandleRewardBasedVideoRewarded(object? sender, AdRewardEventArgs args)
    {
        var store = saveload.For(this);
        store.dataform.points += rewardPoints;
        store.Save = true;
        if (Engine.Scenes.Active?.FindObjectOfType<menuspawner>() is { pointsText: { } label })
            label.Value = store.dataform.points.ToString(CultureInfo.InvariantCulture);
    }

    protected override void OnDestroy()
    {
        if (Instance != this) return;
        if (rewardBasedVideo is not null) rewardBasedVideo.OnAdRewarded -= HandOverReward;
        Instance = null;
    }
}
