using System.Collections.Concurrent;

namespace Pitstake.Server.Services;

/// <summary>
/// At most <c>count</c> events per key in any <c>window</c> of the given clock's time. Keys with no
/// event inside the window are dropped once a window, so memory follows the keys active lately,
/// not every address or player ever seen.
/// </summary>
public sealed class SlidingWindowLimit<TKey>(int count, TimeSpan window, TimeProvider clock) : IRateLimit<TKey> where TKey : notnull
{
    private readonly ConcurrentDictionary<TKey, Recent> recent = new();
    private long lastSweepTicks = clock.GetUtcNow().UtcTicks;

    /// <summary>Keys still tracked.</summary>
    public int Tracked => recent.Count;

    /// <summary>Counts the event and says true when it is within the limit; a refused event is not counted.</summary>
    public bool TryTake(TKey key)
    {
        var now = clock.GetUtcNow();
        SweepIfDue(now);
        while (true)
        {
            var times = recent.GetOrAdd(key, _ => new Recent());
            lock (times)
            {
                // dropped by a sweep since it was looked up: its events were all outside the window
                if (times.Dropped) continue;
                times.Expire(now, window);
                if (times.Count >= count) return false;
                times.Enqueue(now);
                return true;
            }
        }
    }

    public ValueTask<bool> TryTakeAsync(TKey key) => ValueTask.FromResult(TryTake(key));

    private void SweepIfDue(DateTimeOffset now)
    {
        long last = Interlocked.Read(ref lastSweepTicks);
        if (now.UtcTicks - last < window.Ticks || Interlocked.CompareExchange(ref lastSweepTicks, now.UtcTicks, last) != last) return;
        foreach (var entry in recent)
        {
            lock (entry.Value)
            {
                entry.Value.Expire(now, window);
                if (entry.Value.Count > 0) continue;
                entry.Value.Dropped = true;
                recent.TryRemove(entry);
            }
        }
    }

    private sealed class Recent : Queue<DateTimeOffset>
    {
        public bool Dropped { get; set; }

        public void Expire(DateTimeOffset now, TimeSpan window)
        {
            while (TryPeek(out var oldest) && now - oldest >= window) Dequeue();
        }
    }
}
