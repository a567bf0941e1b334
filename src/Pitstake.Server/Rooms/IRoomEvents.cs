using Pitstake.Protocol;

namespace Pitstake.Server.Rooms;

/// <summary>What a room tells the rest of the server.</summary>
public interface IRoomEvents
{
    TimeSpan Now { get; }

    void SendTo(int playerId, ReadOnlySpan<byte> data, bool reliable);

    void Refused(int playerId, Refusal refusal, MessageKind kind);

    /// <summary>Player count, openness or visibility changed.</summary>
    void ListingChanged(IRoom room);

    void Closed(IRoom room);

    void Log(string line);

    /// <summary>The master loaded a level with two players in the room: a race began.</summary>
    void RaceStarted(string roomId, RoomMember first, RoomMember second, PropertyTable properties) { }

    /// <summary>The first winning call ("ChatMessage") since the race began.</summary>
    void RaceCalled(string roomId, int playerId) { }
}
