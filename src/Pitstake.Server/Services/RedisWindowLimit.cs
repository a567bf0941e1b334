using StackExchange.Redis;

namespace Pitstake.Server.Services;

/// <summary>
/// A sliding window counted in Redis, so the servers of a cluster share one count per key: N
/// servers allow what one would, not N times it. Each key is a sorted set of event times, trimmed
/// and counted in one script. The time is the asking server's clock, so the servers' clocks should
/// agree to well within the window. While Redis cannot answer, this server counts alone.
/// </summary>
public sealed class RedisWindowLimit<TKey> : IRateLimit<TKey> where TKey : notnull
{
    private static readonly LuaScript Take = LuaScript.Prepare("""
        redis.call('ZREMRANGEBYSCORE', @key, '-inf', @now - @window)
        if redis.call('ZCARD', @key) >= tonumber(@count) then return 0 end
        redis.call('ZADD', @key, @now, @event)
        redis.call('PEXPIRE', @key, @window)
        return 1
        """);

    private readonly RedisLink link;
    private readonly string name;
    private readonly int count;
    private readonly TimeSpan window;
    private readonly TimeProvider clock;
    private readonly SlidingWindowLimit<TKey> alone;

    public RedisWindowLimit(RedisLink link, string name, int count, TimeSpan window, TimeProvider clock)
    {
        this.link = link;
        this.name = name;
        this.count = count;
        this.window = window;
        this.clock = clock;
        alone = new SlidingWindowLimit<TKey>(count, window, clock);
    }

    public async ValueTask<bool> TryTakeAsync(TKey key)
    {
        try
        {
            var taken = await link.Db.ScriptEvaluateAsync(Take, new
            {
                key = link.Key($"limit:{name}:{key}"),
                now = clock.GetUtcNow().ToUnixTimeMilliseconds(),
                window = (long)window.TotalMilliseconds,
                count,
                @event = Guid.NewGuid().ToString("N"),
            });
            return (long)taken == 1;
        }
        catch (Exception e) when (e is RedisException or TimeoutException)
        {
            return await alone.TryTakeAsync(key);
        }
    }
}
