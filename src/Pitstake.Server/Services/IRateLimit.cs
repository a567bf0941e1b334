namespace Pitstake.Server.Services;

/// <summary>At most so many events per key in a window; counted by this server alone or by all servers of a cluster.</summary>
public interface IRateLimit<in TKey> where TKey : notnull
{
    /// <summary>Counts the event and says true when it is within the limit; a refused event is not counted.</summary>
    ValueTask<bool> TryTakeAsync(TKey key);
}

/// <summary>Makes the limits the services apply: one per name, so different limits never share counts.</summary>
public delegate IRateLimit<string> RateLimitFactory(string name, int count, TimeSpan window);
