using Pitstake.Protocol;

namespace Pitstake.Server.Rooms;

/// <summary>
/// A player as its room knows it: its own properties from its hello (none before version 3), and whether it
/// speaks version 3 and so is told the other members' properties.
/// </summary>
public readonly record struct RoomMember(int PlayerId, string Name, PropertyTable? Properties = null, bool HearsPlayerProperties = false);
