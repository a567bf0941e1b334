/*
 * Checks the advert endpoints over HTTP: when a rewarded view pays out, and which adverts the two
 * units hand out. The tests run once for each store kind that ServicesRig.Kinds lists, and are
 * skipped where a kind needs a server that is not installed. Time comes from the rig's clock,
 * which moves only when a test advances it, so a view's full length passes without waiting.
 */
using System.Net;
using System.Text.Json;
using Pitstake.Relay.Tests.Services.Backends;
using Pitstake.Server.Services;
using Pitstake.Tests.Tiers;

namespace Pitstake.Relay.Tests.Services;

[Collection(BackendsGroup.Name)]
[Trait(Tier.Name, Tier.Process)]
public sealed class AdViewTests(ExternalServers servers) : IClassFixture<ExternalServers>
{
    /// <summary>
    /// Fetches an advert first, because a view can only be begun with the adId of an advert that
    /// was served for the same unit.
    /// </summary>
    private static async Task<string> BeginViewAsync(ServicesRig rig, string unit)
    {
        var ad = await ServicesRig.Json(await rig.SendAsync(HttpMethod.Get, $"/v1/ads/{unit}"));
        var view = await rig.SendAsync(HttpMethod.Post, $"/v1/ads/{unit}/views", body: new { adId = ad.GetProperty("adId").GetString() });
        Assert.Equal(HttpStatusCode.Created, view.StatusCode);
        return (await ServicesRig.Json(view)).GetProperty("viewId").GetString()!;
    }

    [SkippableTheory]
    [MemberData(nameof(ServicesRig.Kinds), MemberType = typeof(ServicesRig))]
    public async Task A_rewarded_view_pays_once_and_only_after_its_full_length_on_the_servers_clock(ServicesRig.StoreKind kind)
    {
        await using var rig = await ServicesRig.StartAsync(kind: kind, servers: servers);
        string viewId = await BeginViewAsync(rig, AdCatalogue.RewardedUnit);
        string complete = $"/v1/ads/views/{viewId}/complete";

        // Stops one millisecond short of the advert's length, where completing must be refused;
        // the next millisecond lands exactly on the length, which already counts as complete. The
        // early refusal must not use up the view, since the same viewId is paid afterwards.
        rig.Clock.Advance(TimeSpan.FromSeconds(AdCatalogue.DurationS) - TimeSpan.FromMilliseconds(1));
        Assert.Equal(HttpStatusCode.Conflict, (await rig.SendAsync(HttpMethod.Post, complete)).StatusCode);

        rig.Clock.Advance(TimeSpan.FromMilliseconds(1));
        var paid = await rig.SendAsync(HttpMethod.Post, complete);
        Assert.Equal(HttpStatusCode.OK, paid.StatusCode);
        var reward = await ServicesRig.Json(paid);
        Assert.True(reward.GetProperty("rewarded").GetBoolean());
        Assert.Equal(5, reward.GetProperty("amount").GetInt32());
        Assert.False(string.IsNullOrEmpty(reward.GetProperty("signature").GetString()));
        Assert.Equal(viewId, reward.GetProperty("viewId").GetString());

        // The view is spent once paid, so repeating the request cannot earn a second reward.
        Assert.Equal(HttpStatusCode.Conflict, (await rig.SendAsync(HttpMethod.Post, complete)).StatusCode);
    }

    [SkippableTheory]
    [MemberData(nameof(ServicesRig.Kinds), MemberType = typeof(ServicesRig))]
    public async Task Each_unit_serves_its_format_and_the_catalogue_goes_round_the_cars_tracks_and_paint(ServicesRig.StoreKind kind)
    {
        await using var rig = await ServicesRig.StartAsync(kind: kind, servers: servers);
        var subjects = new HashSet<string>();
        // As many rounds as there are adverts, so each unit is asked often enough to go through
        // the whole catalogue; the set drops the repeats.
        for (int i = 0; i < AdCatalogue.Adverts.Count; i++)
        {
            foreach (var (unit, format) in new[] { (AdCatalogue.InterstitialUnit, "interstitial"), (AdCatalogue.RewardedUnit, "rewarded") })
            {
                JsonElement ad = await ServicesRig.Json(await rig.SendAsync(HttpMethod.Get, $"/v1/ads/{unit}"));
                Assert.Equal(format, ad.GetProperty("format").GetString());
                Assert.Equal(3, ad.GetProperty("closeAfterS").GetInt32());
                var subject = ad.GetProperty("subject");
                subjects.Add($"{subject.GetProperty("kind").GetString()} {subject.GetProperty("index").GetInt32()}");
            }
        }
        string[] expected = [.. Enumerable.Range(0, 7).Select(c => $"car {c}"), "track 1", "track 2", "track 3", "paint 0"];
        // A set has no order of its own, so both sides are sorted. The eleven subjects (seven
        // cars, three tracks, one paint) must match exactly: an extra one fails as a missing one
        // does.
        Assert.Equal(expected.Order(), subjects.Order());
    }
}
