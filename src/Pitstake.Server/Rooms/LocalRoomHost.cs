/*
 * Gives every room it makes the same event sink and limits.
 */
using Pitstake.Protocol;

namespace Pitstake.Server.Rooms;

/// <summary>Rooms in this process.</summary>
public sealed class LocalRoomHost(IRoomEvents events, ProtocolLimits limits) : IRoomHost
{
    /// <summary>
    /// Keeps no reference; the caller must hold the room.
    /// </summary>
    public IRoom Create(RoomSettings setup) => new RoomRole(setup, events, limits);
}
