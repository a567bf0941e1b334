/*
 * Checks what the advert screen displays, when it lets itself be closed, and how it keeps pointer
 * and focus from the menu behind it. Each test builds an AdRig, which comes back with the lobby's
 * interstitial already up, so tests of the rewarded view close that first and then call
 * showvideoad and settle. Time passes only in engine frames, 60 to the second, and the fake server
 * reads the same clock, so the countdown texts can be compared exactly.
 */
using Pitstake.Game.content;
using Pitstake.Game.content.cars;
using Pitstake.Platform.Input;
using Pitstake.Platform.UI;
using Pitstake.Services.Client.Ads;

namespace Pitstake.Tests.Ads;

public sealed class AdScreenTests
{
    [Fact]
    public void TheLobbysInterstitialComesUpAtTheStartWithItsCloseButtonOnlyAfterTheCloseTime()
    {
        using var rig = new AdRig(s => s.CloseAfterS = 3f);
        var screen = rig.Showing!;
        Assert.Equal(AdFormat.Interstitial, screen.Advert.Format);
        Assert.Equal("You can close this in 3", rig.Find<Text>(AdScreen.StatusName).Value);
        // The track the advert names (track 1, numbered as the challenge numbers them), from the game's own catalogue.
        Assert.Equal("Harbour Loop", rig.Find<Text>("Advert subject").Value);

        // This steps 174 frames. The 0.1 s left still reads as 1, so the countdown rounds up.
        rig.Run(2.9f);
        Assert.False(screen.CanClose);
        Assert.Equal("You can close this in 1", rig.Find<Text>(AdScreen.StatusName).Value);
        rig.Tap(Key.Escape);
        Assert.Same(screen, rig.Showing);
        // Esc went to the advert, not to the garage behind it.
        Assert.False(rig.Shown("Quit dialog"));

        // The refused Esc already used two frames, so six more bring the total to at least 182,
        // just past the 180 that make 3 s.
        rig.Run(0.1f);
        Assert.True(screen.CanClose);
    }

    /// <summary>
    /// The two focus cases press no Tab first, so they pass only if the close button has taken the
    /// focus by itself.
    /// </summary>
    public static TheoryData<string> Closings => new() { "mouse", "Esc", "pad B", "Enter on the focus", "pad A on the focus" };

    [Theory]
    [MemberData(nameof(Closings))]
    public void TheInterstitialClosesByMouseKeysAndPad(string how)
    {
        using var rig = new AdRig();
        rig.Run(rig.Showing!.Advert.CloseAfterS);
        switch (how)
        {
            case "mouse": rig.Click(AdScreen.CloseName); break;
            case "Esc": rig.Tap(Key.Escape); break;
            case "pad B": rig.Tap(GamepadButton.FaceRight); break;
            case "Enter on the focus": rig.Tap(Key.Enter); break;
            case "pad A on the focus": rig.Tap(GamepadButton.FaceDown); break;
        }
        Assert.Null(rig.Showing);
        Assert.False(rig.Shown(AdScreen.ObjectName));
        // The press that closes the advert must not also reach the menu and open its quit dialog.
        Assert.False(rig.Shown("Quit dialog"));
        // The garage takes the pointer again.
        rig.Click(MenuScene.OnlineButtonName);
        Assert.True(rig.Shown("startCallengeButton"));
    }

    [Fact]
    public void TheGarageUnderAnAdvertTakesNeitherPointerNorFocus()
    {
        using var rig = new AdRig(points: 20);
        Assert.NotNull(rig.Showing);

        rig.Click(MenuScene.OnlineButtonName);
        Assert.False(rig.Shown("startCallengeButton"));
        Assert.Equal(20, rig.Profile.points);
        rig.Run(rig.Showing!.Advert.CloseAfterS);
        // Several Tabs in a row would carry the focus into the garage if any of its controls could
        // still take it.
        for (int i = 0; i < 4; i++) rig.Tap(Key.Tab);
        var focused = rig.Engine.Ui.Focused;
        Assert.NotNull(focused);
        Assert.Equal(AdScreen.CloseName, focused!.GameObject.Name);
    }

    [Fact]
    public void AMenuLoadedUnderARunningViewStaysLockedTillTheViewEnds()
    {
        using var rig = new AdRig(points: 20);
        rig.CloseInterstitial();
        rig.Service.showvideoad();
        rig.Settle();
        // Loading the menu leaves the view running, whereas loading the sandbox scene ends it, as
        // AdvertServiceTests checks.
        rig.Engine.Scenes.LoadNow(MenuScene.Name);
        rig.Run(1f);
        Assert.NotNull(rig.Showing);

        // The pointer stops at the cover anyway; the focus must not reach the new garage either.
        for (int i = 0; i < 3; i++)
        {
            rig.Tap(Key.Tab);
            Assert.Equal(AdScreen.SkipName, rig.Engine.Ui.Focused?.GameObject.Name);
        }
        rig.Tap(Key.Escape);
        Assert.Null(rig.Showing);
        rig.Click(MenuScene.OnlineButtonName);
        Assert.True(rig.Shown("startCallengeButton"));
    }

    [Fact]
    public void TheRewardedViewCountsDownItsLengthInGameTime()
    {
        using var rig = new AdRig(s => s.DurationS = 15f);
        rig.CloseInterstitial();
        rig.Service.showvideoad();
        rig.Settle();
        var status = rig.Find<Text>(AdScreen.StatusName);
        Assert.Equal("Reward in 15 s", status.Value);
        Assert.True(rig.Shown(AdScreen.SkipName));
        // The car the advert names, in its own paint.
        Assert.Equal(CarTemplates.Info[2].DisplayName, rig.Find<Text>("Advert subject").Value);

        rig.Run(5f);
        Assert.Equal("Reward in 10 s", status.Value);
        // 14.9 s of 15 have now run, which rounds up to 1. The next 0.2 s carries the view past
        // its end.
        rig.Run(9.9f);
        Assert.Equal("Reward in 1 s", status.Value);
        Assert.NotNull(rig.Showing);
        rig.Run(0.2f);
        Assert.Null(rig.Showing);
    }
}
