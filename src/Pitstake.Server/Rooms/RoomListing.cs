namespace Pitstake.Server.Rooms;

/// <summary>A room as the rooms directory sees it: enough to match a player into it, nothing of its play.</summary>
/// <remarks>
/// <see cref="LoneMemberSince"/>: when the one member of the room came in, while it waits there for an opponent;
/// null unless exactly one is in and no race has been loaded in the room.
/// </remarks>
public readonly record struct RoomListing(string RoomId, string Name, int MaxPlayers, int PlayerCount, bool IsOpen, bool IsVisible,
    TimeSpan? LoneMemberSince = null)
{
    public bool HasFreePlace => PlayerCount < MaxPlayers;

    /// <summary>What a random join may pick.</summary>
    public bool IsJoinable => IsOpen && IsVisible && HasFreePlace;
}
