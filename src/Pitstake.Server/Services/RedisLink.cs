using StackExchange.Redis;

namespace Pitstake.Server.Services;

/// <summary>
/// The connection to the cluster's Redis and the prefix every key of this cluster carries. Commands
/// fail at once while the connection is down (nothing waits in a backlog), so every user of it has a
/// fallback that answers without Redis; the connection comes back on its own.
/// </summary>
public sealed class RedisLink : IDisposable
{
    private RedisLink(ConnectionMultiplexer connection, string prefix, string endpoint)
    {
        Connection = connection;
        Prefix = prefix;
        Endpoint = endpoint;
    }

    public ConnectionMultiplexer Connection { get; }

    public IDatabase Db => Connection.GetDatabase();

    /// <summary>Ends in a colon: "pitstake:CLUSTER:".</summary>
    public string Prefix { get; }

    public string Endpoint { get; }

    public RedisKey Key(string name) => Prefix + name;

    /// <summary>Connects to HOST:PORT; a Redis that cannot be reached is a <see cref="BackendUnavailableException"/>.</summary>
    public static async Task<RedisLink> ConnectAsync(string endpoint, string prefix)
    {
        var options = new ConfigurationOptions
        {
            AbortOnConnectFail = true,
            ConnectTimeout = 3000,
            ConnectRetry = 1,
            SyncTimeout = 1500,
            AsyncTimeout = 1500,
            BacklogPolicy = BacklogPolicy.FailFast,
            ReconnectRetryPolicy = new LinearRetry(500),
            ClientName = "pitstake",
        };
        try
        {
            options.EndPoints.Add(endpoint);
        }
        catch (ArgumentException e)
        {
            throw new FormatException($"the Redis address must read HOST:PORT, not '{endpoint}'", e);
        }
        try
        {
            var connection = await ConnectionMultiplexer.ConnectAsync(options);
            await connection.GetDatabase().PingAsync();
            return new RedisLink(connection, prefix.EndsWith(':') ? prefix : prefix + ":", endpoint);
        }
        catch (Exception e) when (e is RedisException or TimeoutException)
        {
            throw new BackendUnavailableException($"cannot reach Redis at {endpoint}: {e.Message}", e);
        }
    }

    public void Dispose() => Connection.Dispose();
}
