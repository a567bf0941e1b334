/*
 * Follows adverts from loading to payment: one service that outlives menu loads, rewards that
 * become points, and views that end unpaid. A rewarded view starts with a request to the fake
 * server, runs its length in engine time, and is then sent for confirmation. The answer raises the
 * reward event on a worker thread, and the points are added in a later frame on the main thread.
 * The tests step the frames themselves, so they can look at the state between those stages.
 */
using Pitstake.Game.content;
using Pitstake.Game.services;
using Pitstake.Platform.Input;
using Pitstake.Services.Client.Ads;

namespace Pitstake.Tests.Ads;

public sealed class AdvertServiceTests
{
    [Fact]
    public void ReturningToTheMenuMakesNoSecondServiceAndOneViewPaysFive()
    {
        using var rig = new AdRig();
        rig.CloseInterstitial();
        var first = rig.Service;

        rig.Engine.Scenes.LoadNow(MenuScene.Name);
        rig.Engine.Step();
        rig.Settle();

        Assert.Same(first, rig.Service);
        // The persistent objects must hold one service and the reloaded scene none, not even an
        // inactive one. A second service could pay the same view twice.
        Assert.Single(rig.Engine.Scenes.Persistent.FindObjectsOfType<imortalads>());
        Assert.Null(rig.Engine.ActiveScene.FindObjectOfType<imortalads>(includeInactive: true));
        // The counts stay at 1 after the second menu, so the adverts already loaded were kept and
        // not fetched again.
        Assert.Equal(1, rig.Server.Fetches(FakeAdServer.Rewarded));
        Assert.Equal(1, rig.Server.Fetches(FakeAdServer.Interstitial));
        // The interstitial was spent at the first menu: the second lobby's show brings up nothing.
        Assert.Null(rig.Showing);

        int before = rig.Profile.points;
        // The call goes through the reloaded menu's lobby, which shows that the new lobby reaches
        // the surviving service.
        rig.Lobby.showvideoad();
        rig.Settle();
        Assert.NotNull(rig.Showing);
        rig.Run(rig.Server.DurationS + 0.1f);

        Assert.Null(rig.Showing);
        Assert.Equal(before + imortalads.rewardPoints, rig.Profile.points);
        Assert.Equal(1, rig.Server.Completions);
    }

    [Fact]
    public void ARewardWhileTheGarageShowsWritesItsLabelAtOnceAndTheFileAfterTheStoresNextFrame()
    {
        using var rig = new AdRig(points: 12);
        rig.CloseInterstitial();
        Assert.Equal(12, rig.PointsOnDisk());

        // Calls the handler directly, with no view and no server request, so only the payment is
        // under test: 12 + 5 = 17. The label changes within the call, while the file keeps 12
        // until a frame has run.
        rig.Service.HandleRewardBasedVideoRewarded(null, new AdRewardEventArgs(RewardedVideoAd.RewardType, 5));

        Assert.Equal("17", rig.Garage.pointsText!.Value);
        Assert.Equal(12, rig.PointsOnDisk());
        rig.Engine.Step();
        Assert.Equal(17, rig.PointsOnDisk());
    }

    [Fact]
    public void TheRewardEventComesOnAWorkerThreadAndIsPaidOnTheMainThread()
    {
        using var rig = new AdRig(points: 12);
        rig.CloseInterstitial();
        int mainThread = Environment.CurrentManagedThreadId;
        // Both starting values make the asserts fail if the event is never raised: raisedOn would
        // still equal the main thread, and the points would still be -1.
        int raisedOn = mainThread;
        int pointsWhenRaised = -1;
        // Taken here: the worker thread runs no engine, so the class-wide store is not its to reach.
        var profile = rig.Profile;
        rig.Service.rewardBasedVideo!.OnAdRewarded += (_, _) =>
        {
            raisedOn = Environment.CurrentManagedThreadId;
            pointsWhenRaised = profile.points;
        };
        rig.Service.showvideoad();
        rig.Settle();
        // Up to the frame the view ends in, which sends it for confirmation; no frame runs after it.
        int frames = (int)Math.Ceiling(rig.Server.DurationS * 60f) + 2;
        // Steps the engine directly because Run settles after each frame and would let the payment
        // through. With a 15 s view the limit is 902 frames, and the loop stops as soon as the
        // screen has gone.
        for (int i = 0; i < frames && rig.Showing is not null; i++) rig.Engine.Step();
        Assert.Null(rig.Showing);

        // The confirmation has come back and raised the event; the payment waits for the next frame.
        rig.WaitForRequests();
        Assert.NotEqual(mainThread, raisedOn);
        Assert.Equal(12, pointsWhenRaised);
        Assert.Equal(12, rig.Profile.points);

        rig.Engine.Step();
        Assert.Equal(17, rig.Profile.points);
        Assert.Equal(17, int.Parse(rig.Garage.pointsText!.Value));
    }

    public static TheoryData<string> UnpaidViews => new() { "skip button", "Esc", "pad B", "server refuses", "server clock short", "server confirms another view", "a scene loads under it" };

    [Theory]
    [MemberData(nameof(UnpaidViews))]
    public void AViewSkippedOrRefusedPaysNothing(string how)
    {
        // An infinite requirement can never be met, and the short clock wants 17 s for a 15 s
        // view, so both completions are turned down. In the third case the server does mark the
        // view completed, but its answer carries a different view id.
        using var rig = new AdRig(s =>
        {
            if (how == "server refuses") s.RequiredS = float.PositiveInfinity;
            if (how == "server clock short") s.RequiredS = s.DurationS + 2f;
            if (how == "server confirms another view") s.ConfirmsAnotherView = true;
        }, points: 12);
        rig.CloseInterstitial();
        rig.Service.showvideoad();
        rig.Settle();
        Assert.Equal(AdFormat.Rewarded, rig.Showing!.Advert.Format);

        rig.Run(5f);
        switch (how)
        {
            case "skip button": rig.Click(AdScreen.SkipName); break;
            case "Esc": rig.Tap(Key.Escape); break;
            case "pad B": rig.Tap(GamepadButton.FaceRight); break;
            // A search that found a race while the view ran: the race is not covered.
            case "a scene loads under it": rig.Engine.Scenes.LoadScene("sandbox"); break;
        }
        // With the 5 s above this makes 23 s, beyond both the 15 s view and the 17 s requirement,
        // so a payment that came late would still be caught.
        rig.Run(rig.Server.DurationS + 3f);

        Assert.Null(rig.Showing);
        Assert.Equal(12, rig.Profile.points);
        Assert.Equal(12, rig.PointsOnDisk());
        bool confirmedOther = how == "server confirms another view";
        Assert.Equal(confirmedOther ? 1 : 0, rig.Server.Completions);
        // The last arm also covers the scene load, which is logged as a skip just like the
        // player's own closings.
        string said = confirmedOther ? "names another view" : how.StartsWith("server") ? "refused the reward" : "skipped";
        Assert.Contains(rig.Engine.Log.Recent, l => l.Text.Contains(said, StringComparison.Ordinal));
        // Spent: a second press shows nothing.
        rig.Service.showvideoad();
        rig.Settle();
        Assert.Null(rig.Showing);
    }

    [Fact]
    public void AnInterstitialThatLoadsAfterItsSceneHasGoneDoesNotCoverTheNextOne()
    {
        using var rig = new AdRig();
        rig.CloseInterstitial();
        var late = rig.Ads.CreateInterstitial(FakeAdServer.Interstitial);
        late.LoadAd(new AdRequest());
        // The show is asked for before the load's result has been taken in a frame, so it is still
        // pending when the scene changes.
        late.Show();
        rig.Engine.Scenes.LoadScene("sandbox");
        rig.Engine.Step();
        rig.Settle();
        rig.Run(1f);

        Assert.Null(rig.Showing);
        // Still Loaded and not spent: the show that came too late was dropped without using up the
        // advert.
        Assert.Equal(AdLoadState.Loaded, late.State);
        // Still there for a show asked for in the scene now on.
        late.Show();
        Assert.Equal(AdFormat.Interstitial, rig.Showing!.Advert.Format);
    }

    public static TheoryData<string> NothingToShow => new() { "no server", "no advert", "no ad server in the run" };

    [Theory]
    [MemberData(nameof(NothingToShow))]
    public void WithoutAdvertsTheWatchControlStaysHiddenAndTheInterstitialShowsNothing(string why)
    {
        // The flags are set before the service is installed, so the very first fetch already meets
        // them. In the third case no ad service is installed at all.
        using var rig = new AdRig(s =>
        {
            s.Unreachable = why == "no server";
            s.NoAdverts = why == "no advert";
        }, withServer: why != "no ad server in the run", points: 20);

        Assert.Null(rig.Showing);
        rig.Click(MenuScene.OnlineButtonName);
        Assert.True(rig.Shown("startCallengeButton"));
        Assert.False(rig.Shown("watchad"));
        // Asking outright must also show nothing. The log is counted after these calls, so any
        // extra lines they wrote would break the count.
        rig.Service.showinterstitial();
        rig.Service.showvideoad();
        rig.Settle();
        Assert.Null(rig.Showing);
        // One line says why; a missing server is not said once per advert.
        Assert.Equal(why == "no advert" ? 2 : 1, rig.AdvertLogLines());
    }

    [Fact]
    public void TheWatchControlShowsOnceTheRewardedVideoHasLoadedAndGoesOnceItIsSpent()
    {
        using var rig = new AdRig(points: 20);
        rig.CloseInterstitial();
        rig.Click(MenuScene.OnlineButtonName);
        Assert.True(rig.Shown("watchad"));

        rig.Click("watchad");
        Assert.Equal(AdFormat.Rewarded, rig.Showing!.Advert.Format);
        // Views counts views started, finished or not, so this shows that the click reached the
        // server exactly once.
        Assert.Equal(1, rig.Server.Views);

        // Skipped, the video is spent for this run: its control does not stay to do nothing.
        rig.Tap(Key.Escape);
        rig.Settle();
        Assert.Null(rig.Showing);
        Assert.False(rig.Shown("watchad"));
    }
}
