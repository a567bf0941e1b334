namespace Pitstake.Platform.Services;

/// <summary>A new player at the games service, with the credential this device signs in with from now on.</summary>
public sealed record PlayerCreated(string PlayerId, string Credential, string DisplayName);
