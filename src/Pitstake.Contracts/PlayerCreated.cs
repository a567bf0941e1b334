namespace Pitstake.Contracts;

/// <summary>201 to POST /v1/players: the new player, with the credential that device signs in with from now on.</summary>
public sealed record PlayerCreated(Guid PlayerId, string Credential, string DisplayName);
