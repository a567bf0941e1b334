namespace Pitstake.Contracts;

/// <summary>GET /v1/players/me: the player a credential belongs to.</summary>
public sealed record SignedInPlayer(Guid PlayerId, string DisplayName);
