namespace Pitstake.Server.Services;

/// <summary>
/// What the games services keep. Every write is one transaction and completes only after its commit,
/// so anything a client was told is kept survives a crash of the server. The calls are asynchronous
/// so a store over the network holds no request thread while it waits.
/// </summary>
public interface IServiceStore : IDisposable
{
    Task AddPlayerAsync(PlayerRecord player, DateTimeOffset at);

    ValueTask<PlayerRecord?> FindPlayerByCredentialAsync(byte[] credentialHash);

    /// <summary>
    /// Records a post as <paramref name="rules"/> bound it, given the player's standing and witnessed
    /// online wins before it, in one transaction; returns the best and rank after it, and whether
    /// the post was held below what it asked for.
    /// </summary>
    Task<(long Best, int Rank, bool Limited)> PostScoreAsync(string boardId, Guid playerId, long score, DateTimeOffset at, ScoreRules rules);

    /// <summary>The first rows of a board and its player count, read together.</summary>
    Task<(IReadOnlyList<LeaderboardRow> Top, int Players)> TopAsync(string boardId, int count);

    /// <summary>The player's row, or null when the player has no score on the board.</summary>
    ValueTask<LeaderboardRow?> StandingAsync(string boardId, Guid playerId);

    /// <summary>
    /// Rises after every committed write of this store that changes what a board read shows. A store
    /// shared by several servers also moves it as often as reads may fall behind the others' writes.
    /// </summary>
    long BoardVersion { get; }

    /// <summary>Keeps a race that has started; the id names it for <see cref="SetRaceWinnerAsync"/>.</summary>
    Task<long> AddRaceAsync(RaceRecord race);

    /// <summary>Notes the first winning call of a race; later calls leave it as it is.</summary>
    Task SetRaceWinnerAsync(long raceId, Guid? playerId, string name, DateTimeOffset at);
}
