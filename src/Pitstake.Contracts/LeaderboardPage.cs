namespace Pitstake.Contracts;

/// <summary>
/// GET /v1/leaderboards/{board}: the top of a board, the asking player's own row (null when not on it or not
/// signed in) and how many are on it.
/// </summary>
public sealed record LeaderboardPage(IReadOnlyList<LeaderboardEntry> Entries, LeaderboardOwnRow? Me, int Players);
