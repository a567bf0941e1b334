namespace Pitstake.Protocol;

/// <summary>A player as the room's members see it.</summary>
public readonly record struct PlayerInfo(int Id, string Name);
