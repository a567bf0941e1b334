namespace Pitstake.Server.Rooms;

/// <summary>A player as its room knows it.</summary>
public readonly record struct RoomMember(int PlayerId, string Name);
