namespace Pitstake.Platform.Services;

/// <summary>The player a credential belongs to.</summary>
public sealed record PlayerInfo(string PlayerId, string DisplayName);
