namespace Pitstake.Contracts;

/// <summary>POST /v1/leaderboards/{board}/scores: a score to report (a whole number, not negative).</summary>
public sealed record NewScore(long? Score);
