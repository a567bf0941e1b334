using System.Collections.Concurrent;

namespace Pitstake.Server.Services;

/// <summary>At most <c>count</c> events per key in any <c>window</c> of the given clock's time.</summary>
public sealed class SlidingWindowLimit<TKey>(int count, TimeSpan window, TimeProvider clock) where TKey : notnull
{
    private readonly ConcurrentDictionary<TKey, Queue<DateTimeOffset>> recent = new();

    /// <summary>Counts the event and says true when it is within the limit; a refused event is not counted.</summary>
    public bool TryTake(TKey key)
    {
        var now = clock.GetUtcNow();
        var times = recent.GetOrAdd(key, _ => new Queue<DateTimeOffset>());
        lock (times)
        {
            while (times.TryPeek(out var oldest) && now - oldest >= window) times.Dequeue();
            if (times.Count >= count) return false;
            times.Enqueue(now);
            return true;
        }
    }
}
