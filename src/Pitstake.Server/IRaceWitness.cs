namespace Pitstake.Server;

/// <summary>
/// What the relay tells about the races it carries. Called on the relay's thread, so it must return
/// at once: anything slow belongs on a thread of its own.
/// </summary>
public interface IRaceWitness
{
    /// <summary>The games-service player a relay ticket was issued to, once; null for an unknown, used or old one.</summary>
    Guid? Redeem(string ticket);

    /// <summary>
    /// <see cref="Redeem"/> for tickets kept where an answer may take a moment: the relay takes an answer that is not
    /// ready at once when it comes, without waiting for it.
    /// </summary>
    ValueTask<Guid?> RedeemAsync(string ticket) => ValueTask.FromResult(Redeem(ticket));

    void Started(string roomId, RaceRacer first, RaceRacer second, string? track, string? stake);

    /// <summary>The first winning call of the room's latest race.</summary>
    void Called(string roomId, RaceRacer caller);
}
