namespace Pitstake.Contracts;

/// <summary>
/// The board's answer to a score: the player's best on it and that best's rank. <see cref="Limited"/> says the
/// score was above what play could have earned and was kept at that bound.
/// </summary>
public sealed record ScoreAccepted(long Best, int Rank, bool Limited = false);
