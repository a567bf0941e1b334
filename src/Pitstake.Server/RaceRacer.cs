namespace Pitstake.Server;

/// <summary>A racer as a race record names it: games-service id when known, and relay name.</summary>
public readonly record struct RaceRacer(Guid? PlayerId, string Name);
