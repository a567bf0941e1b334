namespace Pitstake.Server.Services;

/// <summary>A player's standing on one board: the best so far and when the last post was accepted.</summary>
public sealed record ScoreState(long Best, DateTimeOffset LastAcceptedAt);
