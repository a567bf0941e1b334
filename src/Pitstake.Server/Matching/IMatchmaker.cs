using Pitstake.Server.Rooms;

namespace Pitstake.Server.Matching;

/// <summary>
/// Takes the master role's decisions: where a random join goes and where a room is made. Called on the relay's
/// thread, so it never waits: it answers at once, or returns null and hands the answer to <c>later</c> (from any
/// thread) when it comes; the relay takes it in at its next poll.
/// </summary>
public interface IMatchmaker
{
    MatchAnswer? JoinRandom(in MatchRequest request, Action<MatchAnswer> later);

    MatchAnswer? Create(in MatchRequest request, Action<MatchAnswer> later);

    /// <summary>A room of this node changed what a join sees of it (players, open, visible).</summary>
    void RoomChanged(IRoom room) { }

    void RoomClosed(IRoom room) { }

    /// <summary>From now on this node takes no new rooms and its rooms are no longer offered to random joins.</summary>
    void Drain() { }

    /// <summary>Called at every poll of the relay.</summary>
    void Tick(TimeSpan now) { }
}
