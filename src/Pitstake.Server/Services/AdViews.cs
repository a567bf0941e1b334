using System.Security.Cryptography;
using System.Text;

namespace Pitstake.Server.Services;

/// <summary>
/// Adverts served and views begun, timed on the server's own clock so a client cannot claim a
/// reward for a view it cut short. A served advert starts one view at most, and a viewer (a player,
/// or an address when not signed in) starts only so many rewarded views an hour. Kept in memory: a
/// view lasts seconds, so a restart only loses views in flight. Both maps are bounded and expire
/// as they go, so serving stays as fast after a flood as before it.
/// </summary>
public sealed class AdViews : IAdViews
{
    /// <summary>How long a served advert waits for its view: the game shows it at most once a run.</summary>
    public static readonly TimeSpan ServedFor = TimeSpan.FromHours(6);

    /// <summary>How long a begun view may be completed, and remembered as completed.</summary>
    public static readonly TimeSpan ViewFor = TimeSpan.FromHours(1);

    /// <summary>Rewarded views one viewer may begin an hour.</summary>
    public const int RewardedViewsPerHour = 10;

    public const int MaxServed = 200_000;
    public const int MaxViews = 100_000;

    private readonly TimeProvider clock;
    private readonly ExpiringMap<Guid, string> served;
    private readonly ExpiringMap<Guid, View> views;
    private readonly SlidingWindowLimit<string> rewardedViews;
    private readonly byte[] signingKey;
    private long turn = -1;

    /// <param name="signingKey">Signs completed views; a key of this process alone when none is given.</param>
    public AdViews(TimeProvider clock, byte[]? signingKey = null)
    {
        this.clock = clock;
        this.signingKey = signingKey ?? RandomNumberGenerator.GetBytes(32);
        served = new ExpiringMap<Guid, string>(ServedFor, MaxServed, clock);
        views = new ExpiringMap<Guid, View>(ViewFor, MaxViews, clock);
        rewardedViews = new SlidingWindowLimit<string>(RewardedViewsPerHour, TimeSpan.FromHours(1), clock);
    }

    public enum Start { Begun, Unknown, TooMany }

    public enum Completion { Unknown, TooEarly, AlreadyCompleted, Done }

    /// <summary>Served adverts still waiting for their view.</summary>
    public int Waiting => served.Count;

    /// <summary>The next house advert for a unit and the id it is served under.</summary>
    public (Guid AdId, HouseAdvert Advert) Serve(string unitId)
    {
        var adverts = AdCatalogue.Adverts;
        var advert = adverts[(int)(Interlocked.Increment(ref turn) % adverts.Count)];
        var id = Guid.NewGuid();
        served.TryAdd(id, unitId);
        return (id, advert);
    }

    /// <summary>
    /// Starts the one view of an advert served for this unit, for <paramref name="viewer"/>. Unknown
    /// when no such advert waits (never served, for another unit, or its view begun already).
    /// </summary>
    public Start Begin(string unitId, Guid adId, string viewer, out Guid viewId)
    {
        viewId = Guid.Empty;
        if (!served.TryGet(adId, out string unit) || unit != unitId) return Start.Unknown;
        if (unitId == AdCatalogue.RewardedUnit && !rewardedViews.TryTake(viewer)) return Start.TooMany;
        // taking it out is what makes it one view: a second begin finds nothing
        if (!served.TryRemove(adId, out _)) return Start.Unknown;
        viewId = Guid.NewGuid();
        views.TryAdd(viewId, new View(unitId, clock.GetUtcNow()));
        return Start.Begun;
    }

    /// <summary>Completes a view that has run its full length and was not completed before.</summary>
    public Completion Complete(Guid viewId, out string unitId, out string signature)
    {
        unitId = "";
        signature = "";
        if (!views.TryGet(viewId, out var view)) return Completion.Unknown;
        unitId = view.Unit;
        lock (view)
        {
            if (view.Completed) return Completion.AlreadyCompleted;
            if (clock.GetUtcNow() - view.Began < TimeSpan.FromSeconds(AdCatalogue.DurationS)) return Completion.TooEarly;
            view.Completed = true;
        }
        signature = Signature(signingKey, viewId);
        return Completion.Done;
    }

    /// <summary>What a completed view is signed with: the view and the reward it pays.</summary>
    public static string Signature(byte[] key, Guid viewId) =>
        Credentials.Base64Url(HMACSHA256.HashData(key, Encoding.UTF8.GetBytes($"{viewId}:{AdCatalogue.RewardAmount}")));

    ValueTask<(Guid AdId, HouseAdvert Advert)> IAdViews.ServeAsync(string unitId) => ValueTask.FromResult(Serve(unitId));

    ValueTask<(Start Result, Guid ViewId)> IAdViews.BeginAsync(string unitId, Guid adId, string viewer) =>
        ValueTask.FromResult((Begin(unitId, adId, viewer, out var viewId), viewId));

    ValueTask<(Completion Result, string UnitId, string Signature)> IAdViews.CompleteAsync(Guid viewId) =>
        ValueTask.FromResult((Complete(viewId, out string unit, out string signature), unit, signature));

    private sealed class View(string unit, DateTimeOffset began)
    {
        public string Unit { get; } = unit;

        public DateTimeOffset Began { get; } = began;

        public bool Completed { get; set; }
    }
}
