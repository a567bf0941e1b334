using System.Globalization;
using StackExchange.Redis;

namespace Pitstake.Server.Services;

/// <summary>
/// Adverts and views kept in Redis so any node may take any step of a view: the served advert is a
/// key that the view's begin takes away with GETDEL (one view per advert, cluster-wide), the view is
/// a key holding its unit and start time, and its completion is claimed with SET NX (one payment per
/// view). Completions are signed with the cluster's advert key, the same on every node.
/// </summary>
public sealed class RedisAdViews : IAdViews
{
    private readonly RedisLink link;
    private readonly TimeProvider clock;
    private readonly byte[] signingKey;
    private readonly RedisWindowLimit<string> rewardedViews;
    private long turn = -1;

    public RedisAdViews(RedisLink link, TimeProvider clock, byte[] signingKey)
    {
        this.link = link;
        this.clock = clock;
        this.signingKey = signingKey;
        rewardedViews = new RedisWindowLimit<string>(link, "rewarded-views", AdViews.RewardedViewsPerHour, TimeSpan.FromHours(1), clock);
    }

    public async ValueTask<(Guid AdId, HouseAdvert Advert)> ServeAsync(string unitId)
    {
        var adverts = AdCatalogue.Adverts;
        var advert = adverts[(int)(Interlocked.Increment(ref turn) % adverts.Count)];
        var id = Guid.NewGuid();
        await link.Db.StringSetAsync(AdKey(id), unitId, AdViews.ServedFor);
        return (id, advert);
    }

    public async ValueTask<(AdViews.Start Result, Guid ViewId)> BeginAsync(string unitId, Guid adId, string viewer)
    {
        var db = link.Db;
        if (await db.StringGetAsync(AdKey(adId)) != unitId) return (AdViews.Start.Unknown, Guid.Empty);
        if (unitId == AdCatalogue.RewardedUnit && !await rewardedViews.TryTakeAsync(viewer)) return (AdViews.Start.TooMany, Guid.Empty);
        // taking it out is what makes it one view, on every node: a second begin finds nothing
        if ((await db.StringGetDeleteAsync(AdKey(adId))).IsNull) return (AdViews.Start.Unknown, Guid.Empty);
        var viewId = Guid.NewGuid();
        string began = clock.GetUtcNow().ToUnixTimeMilliseconds().ToString(CultureInfo.InvariantCulture);
        await db.StringSetAsync(ViewKey(viewId), $"{began} {unitId}", AdViews.ViewFor);
        return (AdViews.Start.Begun, viewId);
    }

    public async ValueTask<(AdViews.Completion Result, string UnitId, string Signature)> CompleteAsync(Guid viewId)
    {
        var db = link.Db;
        string? view = await db.StringGetAsync(ViewKey(viewId));
        if (view?.Split(' ', 2) is not [var beganText, var unit] || !long.TryParse(beganText, CultureInfo.InvariantCulture, out long began))
            return (AdViews.Completion.Unknown, "", "");
        if (await db.KeyExistsAsync(DoneKey(viewId))) return (AdViews.Completion.AlreadyCompleted, unit, "");
        if (clock.GetUtcNow() - DateTimeOffset.FromUnixTimeMilliseconds(began) < TimeSpan.FromSeconds(AdCatalogue.DurationS))
            return (AdViews.Completion.TooEarly, unit, "");
        if (!await db.StringSetAsync(DoneKey(viewId), 1, AdViews.ViewFor, When.NotExists)) return (AdViews.Completion.AlreadyCompleted, unit, "");
        return (AdViews.Completion.Done, unit, AdViews.Signature(signingKey, viewId));
    }

    private RedisKey AdKey(Guid id) => link.Key($"ad:{id:N}");

    private RedisKey ViewKey(Guid id) => link.Key($"view:{id:N}");

    private RedisKey DoneKey(Guid id) => link.Key($"view:{id:N}:done");
}
