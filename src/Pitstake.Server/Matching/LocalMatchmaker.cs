using Pitstake.Protocol;

namespace Pitstake.Server.Matching;

/// <summary>One server alone: a random join takes its own oldest open room, and every room is made here.</summary>
public sealed class LocalMatchmaker(MasterRole master, Func<TimeSpan> clock) : IMatchmaker
{
    public MatchAnswer? JoinRandom(in MatchRequest request, Action<MatchAnswer> later) => Find(master, request.MinCreatorWait, clock());

    public MatchAnswer? Create(in MatchRequest request, Action<MatchAnswer> later) => MatchAnswer.Local;

    /// <summary>The oldest open room of this node that the request may take, or the failure a client is told.</summary>
    public static MatchAnswer Find(MasterRole master, TimeSpan? wait, TimeSpan now) =>
        master.FindRandomRoom(wait, now) is { } room
            ? MatchAnswer.Enter(room)
            : MatchAnswer.Failed(RelayErrorCode.NoRoomFound, wait is null ? "no open room with a free place" : "no room whose creator has waited that long");
}
