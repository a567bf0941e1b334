/*
 * Answers advert requests inside the process with completed tasks, so a caller never waits on a
 * network; which advert comes back depends only on the unit asked for and the interstitials flag.
 */
using Pitstake.Contracts;
using Pitstake.Services.Client.Ads;

namespace Pitstake.Game.Tools.Diagnostics;

/// <summary>Fixed house adverts served in the process, answered at once: the advert check scenes draw them without a server.</summary>
internal sealed class DemoAdServer(bool interstitials) : IAdServer
{
    public Task<HouseAdvert?> FetchAsync(string unitId, CancellationToken cancel)
    {
        // The rewarded unit gets its advert whatever the flag says; another unit gets the
        // interstitial, or null when interstitials is false.
        bool rewarded = unitId == AdSettings.DefaultRewardedUnit;
        HouseAdvert? ad = rewarded
            ? new HouseAdvert("demo-rewarded", AdFormat.Rewarded, 15f, 3f, new AdSubject(AdSubject.Car, 3), "Drive it today", "Watch to the end for 5 points.")
            : interstitials
                ? new HouseAdvert("demo-interstitial", AdFormat.Interstitial, 15f, 3f, new AdSubject(AdSubject.Track, 2), "A new road to race", "Red rock, long bends, one stake.")
                : null;
        return Task.FromResult(ad);
    }

    public Task<string> BeginViewAsync(string unitId, string adId, CancellationToken cancel) => Task.FromResult("demo-view");

    /// <summary>
    /// No view is remembered, so whatever id comes in is echoed back; the 5 matches the points
    /// promised in the rewarded advert's text.
    /// </summary>
    public Task<ViewCompletion> CompleteViewAsync(string viewId, CancellationToken cancel) => Task.FromResult(new ViewCompletion(true, 5, "", viewId));
}
