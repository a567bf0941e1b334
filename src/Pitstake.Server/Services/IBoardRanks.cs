namespace Pitstake.Server.Services;

/// <summary>
/// Ranks and player counts kept beside the database so a post or a read need not count the rows
/// above a score. Told of every best after its commit; when it cannot answer (not built yet, lost,
/// unreachable) it says null and the database counts instead.
/// </summary>
public interface IBoardRanks
{
    /// <summary>A best that rose, after its commit; never throws (a failed update makes the index stop answering).</summary>
    Task RaisedAsync(string boardId, Guid playerId, long best);

    /// <summary>1 + the players with a higher best, or null when the index cannot answer.</summary>
    Task<int?> RankAsync(string boardId, long best);

    /// <summary>Players on the board, or null when the index cannot answer.</summary>
    Task<int?> CountAsync(string boardId);
}
