using Pitstake.Protocol;
using Pitstake.Server.Tracks;

namespace Pitstake.Server.Rooms;

/// <summary>What a room is created with, checked against the server's settings already.</summary>
/// <remarks><see cref="MakerId"/>: the player who made the room; 0 for none.</remarks>
public sealed record RoomSettings(string RoomId, string Name, int MaxPlayers, TimeSpan EmptyRoomTtl, bool IsVisible, bool IsOpen, PropertyTable Properties,
    int MaxObjectsPerPlayer, int MakerId = 0)
{
    /// <summary>The race tracks by scene-list position, which tell which levels are races and where their lines lie.</summary>
    public RaceTracks Tracks { get; init; } = RaceTracks.Shipped;

    public RaceRules Rules { get; init; } = RaceRules.Default;

    /// <summary>A room whose joins, leaves and close are not logged: its maker's address makes rooms faster than a log should show.</summary>
    public bool Quiet { get; init; }
}
