using System.Net;
using Pitstake.Server.Services;

namespace Pitstake.Server.Cli;

/// <summary>What the command line chose.</summary>
public sealed record ServerOptions
{
    public const int DefaultPort = 5055;

    public int Port { get; init; } = DefaultPort;

    public IPAddress Bind { get; init; } = IPAddress.Any;

    public ServerSettings Settings { get; init; } = new();

    /// <summary>Whether the relay's loop takes a core of its own when the process may use two or more.</summary>
    public bool PinRelayCore { get; init; } = true;

    // the relay shares this process, so its HTTP threads give way to it unless told otherwise
    public ServicesOptions Services { get; init; } = new() { YieldToRelay = true };

    /// <summary>The PostgreSQL connection string <c>--db postgres://…</c> names; null: the SQLite file of <see cref="ServicesOptions.DatabasePath"/>.</summary>
    public string? Postgres { get; init; }

    public ClusterOptions Cluster { get; init; } = new();

    public bool IsCluster => Cluster.Redis is not null;
}
