namespace Pitstake.Protocol.Transport;

/// <summary>
/// Joins memory client transports to one memory server transport in one process. Every message
/// becomes visible to its receiver's poll at send time + the link's delay, by the clock given here
/// (game time in tests, never the wall clock), and unreliable ones are dropped by a random draw
/// from <paramref name="seed"/>: the same calls in the same order give the same deliveries.
/// </summary>
public sealed class MemoryTransportHub(Func<TimeSpan> clock, MemoryLinkOptions? link = null, int seed = 1)
{
    private readonly Random random = new(seed);
    private int nextConnectionId;
    private long nextSequence;

    public MemoryLinkOptions DefaultLink { get; } = link ?? MemoryLinkOptions.Perfect;

    public MemoryServerTransport Server => server ??= new MemoryServerTransport(this);

    private MemoryServerTransport? server;

    /// <summary>Unreliable messages offered to any link of this hub.</summary>
    public long UnreliableSent { get; private set; }

    /// <summary>Unreliable messages the links dropped.</summary>
    public long UnreliableDropped { get; private set; }

    public TimeSpan Now => clock();

    /// <summary>A client with its own link, or the hub's default link.</summary>
    public MemoryClientTransport CreateClient(MemoryLinkOptions? clientLink = null, string address = "memory") =>
        new(this, clientLink ?? DefaultLink) { Address = address };

    internal int NextConnectionId() => ++nextConnectionId;

    internal long NextSequence() => ++nextSequence;

    /// <summary>False when an unreliable message is to be dropped on <paramref name="options"/>.</summary>
    internal bool Survives(MemoryLinkOptions options, bool reliable)
    {
        if (reliable) return true;
        UnreliableSent++;
        if (options.UnreliableLoss <= 0 || random.NextDouble() >= options.UnreliableLoss) return true;
        UnreliableDropped++;
        return false;
    }
}
