using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;

namespace Pitstake.Server.Services;

/// <summary>
/// Adverts served and views begun, timed on the server's own clock so a client cannot claim a
/// reward for a view it cut short. Kept in memory: a view lasts seconds, so a restart only loses
/// views in flight; old entries are dropped once there are many.
/// </summary>
public sealed class AdViews(TimeProvider clock)
{
    private const int KeepAtMost = 100_000;
    private static readonly TimeSpan KeepFor = TimeSpan.FromHours(1);

    private readonly ConcurrentDictionary<Guid, (string Unit, DateTimeOffset At)> served = new();
    private readonly ConcurrentDictionary<Guid, View> views = new();
    private readonly byte[] signingKey = RandomNumberGenerator.GetBytes(32);
    private long turn = -1;

    public enum Completion { Unknown, TooEarly, AlreadyCompleted, Done }

    /// <summary>The next house advert for a unit and the id it is served under.</summary>
    public (Guid AdId, HouseAdvert Advert) Serve(string unitId)
    {
        Trim(served, e => e.At);
        var adverts = AdCatalogue.Adverts;
        var advert = adverts[(int)(Interlocked.Increment(ref turn) % adverts.Count)];
        var id = Guid.NewGuid();
        served[id] = (unitId, clock.GetUtcNow());
        return (id, advert);
    }

    /// <summary>Starts a view of an advert served for this unit; null when there is no such advert.</summary>
    public Guid? Begin(string unitId, Guid adId)
    {
        if (!served.TryGetValue(adId, out var ad) || ad.Unit != unitId) return null;
        Trim(views, v => v.Began);
        var id = Guid.NewGuid();
        views[id] = new View(unitId, clock.GetUtcNow());
        return id;
    }

    /// <summary>Completes a view that has run its full length and was not completed before.</summary>
    public Completion Complete(Guid viewId, out string unitId, out string signature)
    {
        unitId = "";
        signature = "";
        if (!views.TryGetValue(viewId, out var view)) return Completion.Unknown;
        unitId = view.Unit;
        lock (view)
        {
            if (view.Completed) return Completion.AlreadyCompleted;
            if (clock.GetUtcNow() - view.Began < TimeSpan.FromSeconds(AdCatalogue.DurationS)) return Completion.TooEarly;
            view.Completed = true;
        }
        signature = Credentials.Base64Url(HMACSHA256.HashData(signingKey, Encoding.UTF8.GetBytes($"{viewId}:{AdCatalogue.RewardAmount}")));
        return Completion.Done;
    }

    private void Trim<T>(ConcurrentDictionary<Guid, T> entries, Func<T, DateTimeOffset> at)
    {
        if (entries.Count < KeepAtMost) return;
        var now = clock.GetUtcNow();
        foreach (var (key, value) in entries)
            if (now - at(value) > KeepFor) entries.TryRemove(key, out _);
    }

    private sealed class View(string unit, DateTimeOffset began)
    {
        public string Unit { get; } = unit;

        public DateTimeOffset Began { get; } = began;

        public bool Completed { get; set; }
    }
}
