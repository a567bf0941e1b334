namespace Pitstake.Server.Services;

/// <summary>What a house advert shows: a car (0-6), a track (1-3) or a paint.</summary>
public sealed record AdSubject(string Kind, int Index);
