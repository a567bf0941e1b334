using System.Collections.Concurrent;

namespace Pitstake.Server.Services;

/// <summary>
/// Board reads kept between the writes that can change them. Every write of this server that moves
/// a best or a win count bumps the version after its commit, and a read notes the version it saw
/// before it queried, so one that raced a write is never served again. When the server is the
/// database's only writer that is enough: a read taken under the current version is what the
/// database holds. When other servers write too, <c>period</c> names the current span of time
/// (a number that moves at least as often as reads may fall behind them), and it is part of the
/// version: nothing read in an earlier span is served in a later one.
/// </summary>
internal sealed class BoardCache(Func<long>? period = null)
{
    /// <summary>The longest top list a page keeps; longer lists are read from the database each time.</summary>
    public const int PageRows = 100;

    // bounds memory under many players; a cleared entry is only read again
    private const int MaxStandings = 100_000;

    private readonly ConcurrentDictionary<string, Page> pages = new();
    private readonly ConcurrentDictionary<(string Board, Guid Player), Standing> standings = new();
    private long version;

    public long Version => period is null ? Interlocked.Read(ref version) : (Interlocked.Read(ref version) << 32) | (uint)period();

    /// <summary>Called after a committed write that changed what a board shows.</summary>
    public void Changed() => Interlocked.Increment(ref version);

    public Page? PageOf(string boardId) => pages.TryGetValue(boardId, out var page) && page.Version == Version ? page : null;

    public void Keep(string boardId, Page page) => pages[boardId] = page;

    public bool TryStanding(string boardId, Guid playerId, out LeaderboardRow? row)
    {
        row = null;
        if (!standings.TryGetValue((boardId, playerId), out var kept) || kept.Version != Version) return false;
        row = kept.Row;
        return true;
    }

    public void Keep(string boardId, Guid playerId, long seenVersion, LeaderboardRow? row)
    {
        if (standings.Count >= MaxStandings) standings.Clear();
        standings[(boardId, playerId)] = new Standing(seenVersion, row);
    }

    /// <summary>The first rows of a board and its player count, as read under one version.</summary>
    public sealed record Page(long Version, LeaderboardRow[] Rows, int Players);

    private sealed record Standing(long Version, LeaderboardRow? Row);
}
