namespace Pitstake.Relay.Tests;

/// <summary>
/// The tests on real loopback sockets and server processes: one at a time, beside the in-memory tests, so that
/// their waits for packets and processes do not queue behind each other's bursts.
/// </summary>
[CollectionDefinition(Name)]
public sealed class LoopbackCollection
{
    public const string Name = "loopback";
}
