namespace Pitstake.Contracts;

/// <summary>The signed-in player's own place on a leaderboard.</summary>
public sealed record LeaderboardOwnRow(int Rank, long Score, int OnlineWins);
