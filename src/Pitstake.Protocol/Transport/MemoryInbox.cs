namespace Pitstake.Protocol.Transport;

/// <summary>Events in the order they fall due; ties keep the order they were sent in.</summary>
internal sealed class MemoryInbox(MemoryTransportHub hub)
{
    private readonly PriorityQueue<MemoryDelivery, (TimeSpan Due, long Sequence)> queue = new();

    public int Count => queue.Count;

    public void Add(TimeSpan due, MemoryDelivery delivery) => queue.Enqueue(delivery, (due, hub.NextSequence()));

    public bool TryTakeDue(TimeSpan now, out MemoryDelivery delivery)
    {
        if (queue.TryPeek(out delivery, out var key) && key.Due <= now)
        {
            queue.Dequeue();
            return true;
        }
        delivery = default;
        return false;
    }

    public void Clear() => queue.Clear();
}
