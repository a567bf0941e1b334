namespace Pitstake.Platform.Services;

/// <summary>The board's answer to a score: the player's best on it and that best's rank.</summary>
public sealed record ScoreAccepted(long Best, int Rank);
