namespace Pitstake.Server.Services;

/// <summary>Where the games services listen and keep their data, and the limits on what players post.</summary>
public sealed record ServicesOptions
{
    public const int DefaultHttpPort = 5056;
    public const string DefaultDatabase = "pitstake-server.db";

    public int HttpPort { get; init; } = DefaultHttpPort;

    public string DatabasePath { get; init; } = DefaultDatabase;

    /// <summary>Experience a best may rise per minute since the player's last accepted post.</summary>
    public long MaxRisePerMinute { get; init; } = 10_000;

    /// <summary>Highest score a player's first post may carry.</summary>
    public long MaxFirstScore { get; init; } = 1_000_000;

    /// <summary>Score posts one player may make per <see cref="PostWindow"/>.</summary>
    public int PostsPerWindow { get; init; } = 10;

    public TimeSpan PostWindow { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>New players one address may create per minute.</summary>
    public int SignupsPerMinute { get; init; } = 30;

    /// <summary>Serve requests on threads of lower priority, for a process that also runs the relay.</summary>
    public bool YieldToRelay { get; init; }
}
