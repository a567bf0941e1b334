namespace Pitstake.Server.Cli;

/// <summary>What a node of a cluster is told: where the cluster's shared pieces are and what it is called there.</summary>
public sealed record ClusterOptions
{
    public const int DefaultSiloPort = 11111;
    public const string DefaultClusterId = "pitstake";
    public static readonly TimeSpan DefaultDrainTimeout = TimeSpan.FromSeconds(180);

    /// <summary>HOST:PORT of the Redis every node shares; null: one process alone.</summary>
    public string? Redis { get; init; }

    /// <summary>The host redirects to this node carry: what a client reaches it by.</summary>
    public string? Advertise { get; init; }

    public int SiloPort { get; init; } = DefaultSiloPort;

    public string? KeyFile { get; init; }

    public TimeSpan DrainTimeout { get; init; } = DefaultDrainTimeout;

    public string ClusterId { get; init; } = DefaultClusterId;

    /// <summary>Whether a dead or hung node is declared so within seconds (probes tuned) or after Orleans' own, longer timeouts.</summary>
    public bool FastFailureDetection { get; init; } = true;
}
