namespace Pitstake.Server.Services;

/// <summary>Where the games services listen and keep their data, and the limits on what players post.</summary>
public sealed record ServicesOptions
{
    public const int DefaultHttpPort = 5056;
    public const string DefaultDatabase = "pitstake-server.db";

    public int HttpPort { get; init; } = DefaultHttpPort;

    public string DatabasePath { get; init; } = DefaultDatabase;

    /// <summary>Experience the offline allowance refills by per minute: a won race pays 100 and takes over a minute.</summary>
    public long OfflineAllowancePerMinute { get; init; } = 100;

    /// <summary>The most the offline allowance holds (a new player starts with it full): twenty won races.</summary>
    public long OfflineAllowanceCap { get; init; } = 2_000;

    /// <summary>Score posts one player may make per <see cref="PostWindow"/>.</summary>
    public int PostsPerWindow { get; init; } = 10;

    public TimeSpan PostWindow { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>New players one address may create per minute.</summary>
    public int SignupsPerMinute { get; init; } = 30;

    /// <summary>New players one address block (/24 of IPv4, /64 of IPv6) may create per minute; unset, twice <see cref="SignupsPerMinute"/>.</summary>
    public int? SignupsPerBlockPerMinute { get; init; }

    /// <summary>Relay tickets one address may fetch per minute (a game fetches one per connect).</summary>
    public int TicketsPerAddressPerMinute { get; init; } = 60;

    /// <summary>Adverts one address may be served per minute (a game asks for two a run).</summary>
    public int AdvertsPerAddressPerMinute { get; init; } = 60;

    /// <summary>Serve requests on threads of lower priority, for a process that also runs the relay.</summary>
    public bool YieldToRelay { get; init; }
}
