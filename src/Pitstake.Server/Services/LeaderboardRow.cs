namespace Pitstake.Server.Services;

/// <summary>One player on a board, ranked: ties share a rank.</summary>
public sealed record LeaderboardRow(int Rank, Guid PlayerId, string DisplayName, long Score, int OnlineWins);
