namespace Pitstake.Server.Services;

/// <summary>A signed-up player as stored: the credential only as its SHA-256.</summary>
public sealed record PlayerRecord(Guid PlayerId, string DisplayName, byte[] CredentialHash);
