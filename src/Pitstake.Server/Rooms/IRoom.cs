using Pitstake.Protocol;

namespace Pitstake.Server.Rooms;

/// <summary>
/// The room role as the master role and the connection loop see it. Players are named by id only
/// and every reply goes back through <see cref="IRoomEvents"/>, so a room could live elsewhere.
/// </summary>
public interface IRoom
{
    RoomListing Listing { get; }

    /// <summary>False once the room has ended: no one can join it and it relays nothing.</summary>
    bool IsLive { get; }

    bool IsMaster(int playerId);

    /// <summary>A race is loaded in it and not over: a draining node waits for it.</summary>
    bool IsRacing => false;

    void Join(RoomMember member);

    /// <summary>Takes the player out: the others are told and its objects go.</summary>
    void Leave(int playerId);

    /// <summary>A room message from a member, in arrival order.</summary>
    void Handle(int playerId, MessageKind kind, ReadOnlySpan<byte> data, bool reliable);

    /// <summary>A remote call a player sent just before its leave reached the server.</summary>
    void HandleLateCall(int playerId, bool wasMaster, ReadOnlySpan<byte> data);

    /// <summary>Ends an empty room whose time to live has run out.</summary>
    void Tick(TimeSpan now);
}
