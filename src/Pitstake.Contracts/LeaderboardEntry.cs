namespace Pitstake.Contracts;

/// <summary>One row of a leaderboard: rank (ties share one), name, best score and the online wins the server witnessed.</summary>
public sealed record LeaderboardEntry(int Rank, string DisplayName, long Score, int OnlineWins);
