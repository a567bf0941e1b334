namespace Pitstake.Server.Services;

/// <summary>
/// One-use tickets a signed-in player hands to the relay in its hello, so the races it runs are credited to its
/// games-service id. One node keeps them in memory (<see cref="RelayTickets"/>); a cluster keeps them where every
/// node sees them, since a ticket fetched from one node's HTTP service may be redeemed on another's relay.
/// </summary>
public interface IRelayTickets
{
    /// <summary>A new ticket, or null when the player already holds as many unused ones as it may.</summary>
    ValueTask<string?> IssueAsync(Guid playerId);

    /// <summary>
    /// The player a ticket was issued to, once; null when unknown, forged, used or expired. Called from the
    /// relay's thread: an answer that is not ready at once must not block it (the relay takes it when it comes).
    /// </summary>
    ValueTask<Guid?> RedeemAsync(string? ticket);
}
