using StackExchange.Redis;

namespace Pitstake.Server.Cluster;

/// <summary>What a node checks at start, so an operator reads what is wrong instead of a silo's retries.</summary>
public static class ClusterChecks
{
    /// <summary>Null when Redis at <paramref name="address"/> answers a PING within 3 s; otherwise why not.</summary>
    public static async Task<string?> RedisProblemAsync(string address)
    {
        var config = new ConfigurationOptions { AbortOnConnectFail = true, ConnectTimeout = 3000, ConnectRetry = 1 };
        config.EndPoints.Add(address);
        try
        {
            await using var redis = await ConnectionMultiplexer.ConnectAsync(config, TextWriter.Null);
            await redis.GetDatabase().PingAsync();
            return null;
        }
        catch (Exception e) when (e is RedisException or TimeoutException or ArgumentException)
        {
            return e.Message.Split('\n')[0];
        }
    }
}
