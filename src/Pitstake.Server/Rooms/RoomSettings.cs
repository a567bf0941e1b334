using Pitstake.Protocol;

namespace Pitstake.Server.Rooms;

/// <summary>What a room is created with, checked against the server's settings already.</summary>
public sealed record RoomSettings(string RoomId, string Name, int MaxPlayers, TimeSpan EmptyRoomTtl, bool IsVisible, bool IsOpen, PropertyTable Properties,
    int MaxObjectsPerPlayer);
