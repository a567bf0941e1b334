using System.Security.Cryptography;
using System.Text;

namespace Pitstake.Server.Services;

/// <summary>
/// Where a server keeps what the games services hold, opened from the <c>--db</c> value and, in a
/// cluster, the Redis address. A file path is one server's SQLite file, with tickets, advert views
/// and rate limits in this process's memory: today's single server, needing no setting. A
/// <c>postgres://USER[:PASS]@HOST[:PORT]/DB</c> URI is a PostgreSQL database several servers may
/// share; with Redis beside it, ranks, one-use tickets, advert views and rate limits are shared by
/// every node too, and tickets and adverts are signed with keys derived from the cluster's key.
/// </summary>
public sealed class ServiceBackends : IDisposable
{
    private ServiceBackends(IServiceStore store, string description, IRelayTickets tickets, IAdViews ads, RateLimitFactory limits,
        RedisLink? redis = null, RedisBoardRanks? ranks = null)
    {
        Store = store;
        Description = description;
        Tickets = tickets;
        Ads = ads;
        Limits = limits;
        Redis = redis;
        Ranks = ranks;
    }

    public IServiceStore Store { get; }

    /// <summary>What the start line names: the SQLite file, or the PostgreSQL database and the Redis.</summary>
    public string Description { get; }

    public IRelayTickets Tickets { get; }

    public IAdViews Ads { get; }

    public RateLimitFactory Limits { get; }

    public RedisLink? Redis { get; }

    public RedisBoardRanks? Ranks { get; }

    /// <summary>
    /// Opens the store and what goes with it. A SQLite file another server holds is a
    /// <see cref="StoreInUseException"/>; a malformed URI or address a <see cref="FormatException"/>;
    /// Redis without PostgreSQL, or without a cluster key, an <see cref="ArgumentException"/>; a
    /// PostgreSQL or Redis that cannot be reached or used a <see cref="BackendUnavailableException"/>.
    /// </summary>
    /// <param name="redis">HOST:PORT of the cluster's Redis, or null for a server on its own.</param>
    /// <param name="clusterKey">The key every node of the cluster holds (32 bytes or more); needed with Redis.</param>
    /// <param name="cluster">The cluster's name: its Redis keys start with "pitstake:NAME:".</param>
    public static async Task<ServiceBackends> OpenAsync(string db, TimeProvider clock, string? redis = null, byte[]? clusterKey = null,
        string cluster = "pitstake", Action<string>? log = null)
    {
        if (clusterKey is { Length: < 32 }) throw new ArgumentException("the cluster key must have at least 32 bytes", nameof(clusterKey));
        byte[]? advertKey = clusterKey is null ? null : Derive(clusterKey, "advert views");
        RateLimitFactory alone = (_, count, window) => new SlidingWindowLimit<string>(count, window, clock);
        if (!PostgresUri.IsPostgres(db))
        {
            if (redis is not null) throw new ArgumentException("Redis is for a cluster, whose database is PostgreSQL: give --db postgres://...", nameof(redis));
            return new ServiceBackends(new SqliteServiceStore(db), $"database {Path.GetFullPath(db)}", new RelayTickets(clock), new AdViews(clock, advertKey), alone);
        }
        string connection = PostgresUri.ToConnectionString(db);
        var builder = new Npgsql.NpgsqlConnectionStringBuilder(connection);
        string where = $"database postgres {builder.Host}:{builder.Port}/{builder.Database}";
        if (redis is null)
        {
            var store = await PostgresServiceStore.OpenAsync(connection, clock);
            return new ServiceBackends(store, where, new RelayTickets(clock), new AdViews(clock, advertKey), alone);
        }
        if (clusterKey is null) throw new ArgumentException("a cluster signs its relay tickets and adverts with its key: give one", nameof(clusterKey));
        var link = await RedisLink.ConnectAsync(redis, $"pitstake:{cluster}");
        try
        {
            PostgresServiceStore? opened = null;
            var ranks = new RedisBoardRanks(link, board => opened!.BestsAsync(board), log);
            opened = await PostgresServiceStore.OpenAsync(connection, clock, ranks);
            return new ServiceBackends(opened, $"{where}, redis {redis}", new SignedRelayTickets(link, Derive(clusterKey, "relay tickets"), clock),
                new RedisAdViews(link, clock, advertKey!), (name, count, window) => new RedisWindowLimit<string>(link, name, count, window, clock), link, ranks);
        }
        catch
        {
            link.Dispose();
            throw;
        }
    }

    public void Dispose()
    {
        Store.Dispose();
        Redis?.Dispose();
    }

    /// <summary>One key per use, so a key that leaks from one use opens nothing else.</summary>
    private static byte[] Derive(byte[] clusterKey, string use) =>
        HKDF.DeriveKey(HashAlgorithmName.SHA256, clusterKey, 32, info: Encoding.UTF8.GetBytes("pitstake " + use));
}
