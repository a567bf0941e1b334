namespace Pitstake.Relay.Tests;

/// <summary>
/// The tests on real loopback sockets and server processes: one at a time, beside the in-memory tests, so that
/// their waits for packets and processes do not queue behind each other's bursts.
/// </summary>
[CollectionDefinition(Name)]
public sealed class LoopbackGroup
{
    public const string Name = "loopback";
}

/// <summary>
/// The tests whose class starts PostgreSQL and Redis servers of its own (<c>ExternalServers</c>, the cluster's
/// processes): one class at a time, so that no two pick the same free port between looking for it and
/// listening on it.
/// </summary>
[CollectionDefinition(Name)]
public sealed class BackendsGroup
{
    public const string Name = "backends";
}
