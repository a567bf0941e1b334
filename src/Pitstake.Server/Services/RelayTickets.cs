using System.Security.Cryptography;

namespace Pitstake.Server.Services;

/// <summary>
/// One-use tickets a signed-in player hands to the relay in its hello, so the races it runs are
/// credited to its games-service id. Kept in memory: a ticket lives a minute and a restart only
/// costs a fresh one. A game needs one per connect, so a player holds only a few unused at once.
/// </summary>
public sealed class RelayTickets : IRelayTickets
{
    public static readonly TimeSpan Lifetime = TimeSpan.FromSeconds(60);

    /// <summary>Unused tickets one player may hold at once.</summary>
    public const int LivePerPlayer = 8;

    /// <summary>Unused tickets held in all; past it the oldest go first.</summary>
    public const int MaxLive = 200_000;

    private readonly ExpiringMap<string, Guid> live;
    // touched only under the map's lock (its admit and leave callbacks)
    private readonly Dictionary<Guid, int> perPlayer = [];

    public RelayTickets(TimeProvider clock)
    {
        live = new ExpiringMap<string, Guid>(Lifetime, MaxLive, clock) { Left = (_, player) => Forget(player) };
    }

    /// <summary>Tickets issued and not yet used or expired.</summary>
    public int Live => live.Count;

    /// <summary>A new ticket, or null when the player already holds <see cref="LivePerPlayer"/> unused ones.</summary>
    public string? Issue(Guid playerId)
    {
        string ticket = Credentials.Base64Url(RandomNumberGenerator.GetBytes(24));
        return live.TryAdd(ticket, playerId, () =>
        {
            int held = perPlayer.GetValueOrDefault(playerId);
            if (held >= LivePerPlayer) return false;
            perPlayer[playerId] = held + 1;
            return true;
        }) ? ticket : null;
    }

    /// <summary>The player a ticket was issued to, once; null when unknown, used or expired.</summary>
    public Guid? Redeem(string? ticket)
    {
        if (string.IsNullOrEmpty(ticket) || !live.TryRemove(ticket, out var player)) return null;
        return player;
    }

    ValueTask<string?> IRelayTickets.IssueAsync(Guid playerId) => ValueTask.FromResult(Issue(playerId));

    ValueTask<Guid?> IRelayTickets.RedeemAsync(string? ticket) => ValueTask.FromResult(Redeem(ticket));

    private void Forget(Guid player)
    {
        int held = perPlayer.GetValueOrDefault(player) - 1;
        if (held <= 0) perPlayer.Remove(player);
        else perPlayer[player] = held;
    }
}
