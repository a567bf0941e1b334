namespace Pitstake.Protocol.Transport;

/// <summary>
/// How a memory link behaves: the share of unreliable messages it drops (0 to 1) and how long
/// every message takes, in the time of the hub's clock.
/// </summary>
public sealed record MemoryLinkOptions(double UnreliableLoss = 0, TimeSpan Delay = default)
{
    public static MemoryLinkOptions Perfect { get; } = new();
}
