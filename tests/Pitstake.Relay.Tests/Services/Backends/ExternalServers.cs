namespace Pitstake.Relay.Tests.Services.Backends;

/// <summary>
/// PostgreSQL and Redis for one test class, started the first time a test asks for them and stopped
/// after the class; a test that needs one that is not installed is skipped, saying why.
/// </summary>
public sealed class ExternalServers : IDisposable
{
    private readonly Lazy<PostgresServer> postgres = new(() => new PostgresServer());
    private readonly Lazy<RedisServer> redis = new(() => new RedisServer());

    public PostgresServer Postgres
    {
        get
        {
            if (PostgresServer.Missing is { } why) throw new SkipException(why);
            return postgres.Value;
        }
    }

    public RedisServer Redis
    {
        get
        {
            if (RedisServer.Missing is { } why) throw new SkipException(why);
            return redis.Value;
        }
    }

    public void Dispose()
    {
        if (postgres.IsValueCreated) postgres.Value.Dispose();
        if (redis.IsValueCreated) redis.Value.Dispose();
    }
}
