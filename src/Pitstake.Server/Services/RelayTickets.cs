using System.Collections.Concurrent;
using System.Security.Cryptography;

namespace Pitstake.Server.Services;

/// <summary>
/// One-use tickets a signed-in player hands to the relay in its hello, so the races it runs are
/// credited to its games-service id. Kept in memory: a ticket lives a minute and a restart only
/// costs a fresh one.
/// </summary>
public sealed class RelayTickets(TimeProvider clock)
{
    public static readonly TimeSpan Lifetime = TimeSpan.FromSeconds(60);

    private readonly ConcurrentDictionary<string, (Guid PlayerId, DateTimeOffset Expires)> live = new();

    public string Issue(Guid playerId)
    {
        var now = clock.GetUtcNow();
        foreach (var (key, value) in live)
            if (value.Expires <= now) live.TryRemove(key, out _);
        string ticket = Credentials.Base64Url(RandomNumberGenerator.GetBytes(24));
        live[ticket] = (playerId, now + Lifetime);
        return ticket;
    }

    /// <summary>The player a ticket was issued to, once; null when unknown, used or expired.</summary>
    public Guid? Redeem(string? ticket)
    {
        if (string.IsNullOrEmpty(ticket) || !live.TryRemove(ticket, out var entry)) return null;
        return entry.Expires > clock.GetUtcNow() ? entry.PlayerId : null;
    }
}
