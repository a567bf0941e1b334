namespace Pitstake.Server.Services;

/// <summary>
/// Entries that all live the same time, so the order they were added in is the order they expire in:
/// each call drops the expired ones from the front of a queue, and past <c>capacity</c> the oldest go
/// first. Every operation costs the same however many entries are live (the expiry work is paid once
/// per entry), so a flood cannot make later requests slower.
/// </summary>
public sealed class ExpiringMap<TKey, TValue>(TimeSpan lifetime, int capacity, TimeProvider clock) where TKey : notnull
{
    private readonly Dictionary<TKey, Entry> live = [];
    // in the order added; an entry taken out early stays queued until its turn, recognised by its number
    private readonly Queue<(TKey Key, long Number)> order = new();
    private readonly Lock gate = new();
    private long next;

    /// <summary>Called under the map's lock for every entry that leaves by expiry, eviction or removal.</summary>
    public Action<TKey, TValue>? Left { get; init; }

    public TimeSpan Lifetime => lifetime;

    /// <summary>Queue places held, live or taken out early: stays within twice the capacity.</summary>
    public int Queued
    {
        get
        {
            lock (gate) return order.Count;
        }
    }

    public int Count
    {
        get
        {
            lock (gate)
            {
                Expire(clock.GetUtcNow());
                return live.Count;
            }
        }
    }

    /// <summary>Adds an entry when <paramref name="admit"/> (run under the lock) allows it; false otherwise.</summary>
    public bool TryAdd(TKey key, TValue value, Func<bool>? admit = null)
    {
        lock (gate)
        {
            var now = clock.GetUtcNow();
            Expire(now);
            if (live.ContainsKey(key) || (admit is not null && !admit())) return false;
            while (live.Count >= capacity && order.TryDequeue(out var oldest)) Drop(oldest);
            if (order.Count >= 2 * capacity) Compact();
            long number = next++;
            live[key] = new Entry(value, number, now + lifetime);
            order.Enqueue((key, number));
            return true;
        }
    }

    /// <summary>The live value under the key, left in place.</summary>
    public bool TryGet(TKey key, out TValue value)
    {
        lock (gate)
        {
            Expire(clock.GetUtcNow());
            if (live.TryGetValue(key, out var entry))
            {
                value = entry.Value;
                return true;
            }
            value = default!;
            return false;
        }
    }

    /// <summary>Takes the live value under the key out of the map.</summary>
    public bool TryRemove(TKey key, out TValue value)
    {
        lock (gate)
        {
            Expire(clock.GetUtcNow());
            if (live.Remove(key, out var entry))
            {
                value = entry.Value;
                Left?.Invoke(key, entry.Value);
                return true;
            }
            value = default!;
            return false;
        }
    }

    private void Expire(DateTimeOffset now)
    {
        while (order.TryPeek(out var head))
        {
            if (live.TryGetValue(head.Key, out var entry) && entry.Number == head.Number && entry.Expires > now) return;
            order.Dequeue();
            Drop(head);
        }
    }

    // entries taken out early could otherwise pile up in the queue; rebuilding it after at least
    // capacity removals keeps the cost per call constant on average
    private void Compact()
    {
        var kept = order.Where(q => live.TryGetValue(q.Key, out var e) && e.Number == q.Number).ToArray();
        order.Clear();
        foreach (var q in kept) order.Enqueue(q);
    }

    private void Drop((TKey Key, long Number) queued)
    {
        if (!live.TryGetValue(queued.Key, out var entry) || entry.Number != queued.Number) return;
        live.Remove(queued.Key);
        Left?.Invoke(queued.Key, entry.Value);
    }

    private readonly record struct Entry(TValue Value, long Number, DateTimeOffset Expires);
}
