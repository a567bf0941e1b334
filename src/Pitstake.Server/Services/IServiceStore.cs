namespace Pitstake.Server.Services;

/// <summary>
/// What the games services keep. Every write is one transaction and returns only after its commit, so
/// anything a client was told is kept survives a crash of the server.
/// </summary>
public interface IServiceStore : IDisposable
{
    void AddPlayer(PlayerRecord player, DateTimeOffset at);

    PlayerRecord? FindPlayerByCredential(byte[] credentialHash);

    /// <summary>
    /// Records a post as <paramref name="rules"/> bound it, given the player's standing and witnessed
    /// online wins before it, in one transaction; returns the best and rank after it, and whether
    /// the post was held below what it asked for.
    /// </summary>
    (long Best, int Rank, bool Limited) PostScore(string boardId, Guid playerId, long score, DateTimeOffset at, ScoreRules rules);

    IReadOnlyList<LeaderboardRow> Top(string boardId, int count);

    /// <summary>The player's row, or null when the player has no score on the board.</summary>
    LeaderboardRow? Standing(string boardId, Guid playerId);

    int PlayerCount(string boardId);

    /// <summary>Rises after every committed write that changes what a board read shows.</summary>
    long BoardVersion { get; }

    /// <summary>Keeps a race that has started; the id names it for <see cref="SetRaceWinner"/>.</summary>
    long AddRace(RaceRecord race);

    /// <summary>Notes the first winning call of a race; later calls leave it as it is.</summary>
    void SetRaceWinner(long raceId, Guid? playerId, string name, DateTimeOffset at);
}
