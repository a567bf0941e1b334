namespace Pitstake.Server.Services;

/// <summary>
/// A player's standing on a board: the best, when a post was last accepted, the experience granted
/// beyond witnessed online wins so far, and the offline allowance left as of <see cref="AllowanceAt"/>.
/// </summary>
public sealed record ScoreState(long Best, DateTimeOffset LastAcceptedAt, long OfflineGranted, long Allowance, DateTimeOffset AllowanceAt, bool Limited = false);
