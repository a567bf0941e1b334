namespace Pitstake.Contracts;

/// <summary>POST /v1/players: the name a new player shows on the boards (1-20 printable characters).</summary>
public sealed record NewPlayer(string? DisplayName);
