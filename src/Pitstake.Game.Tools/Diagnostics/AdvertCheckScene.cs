using Pitstake.Game.content;
using Pitstake.Game.content.cars;
using Pitstake.Game.services;
using Pitstake.Platform.Core;
using Pitstake.Services.Client.Ads;

namespace Pitstake.Game.Tools.Diagnostics;

/// <summary>
/// "diag-advert": the menu with its start interstitial up, served in the process. "diag-advert-video": the menu
/// with the rewarded view running (no interstitial). Each frame waits for the advert requests under way, so what
/// shows at frame N is the same on any machine.
/// </summary>
public static class AdvertCheckScene
{
    public const string Interstitial = "diag-advert";
    public const string Video = "diag-advert-video";

    public static void Register(Engine engine)
    {
        engine.Scenes.Register(Interstitial, scene => Build(scene, video: false));
        engine.Scenes.Register(Video, scene => Build(scene, video: true));
    }

    private static void Build(Scene scene, bool video)
    {
        // Awake before the menu's advertising service starts, so it asks this server.
        scene.Create("Advert check").AddComponent<AdvertCheck>(c => c.ShowsVideo = video);
        MenuScene.Build(scene, CarTemplates.All);
    }

    private sealed class AdvertCheck : Component
    {
        public bool ShowsVideo;
        private bool shown;

        protected override void Awake() => AdService.Install(Engine, () => new DemoAdServer(interstitials: !ShowsVideo));

        protected override void Update()
        {
            AdService.Of(Engine).WhenIdle().Wait();
            if (!ShowsVideo || shown || imortalads.Of(Engine) is not { rewardBasedVideo: { } rewarded } ads || !rewarded.IsLoaded()) return;
            shown = true;
            ads.showvideoad();
        }
    }
}
