using Pitstake.Protocol;

namespace Pitstake.Server.Rooms;

/// <summary>Rooms in this process.</summary>
public sealed class LocalRoomHost(IRoomEvents events, ProtocolLimits limits) : IRoomHost
{
    public IRoom Create(RoomSpec spec) => new RoomRole(spec, events, limits);
}
