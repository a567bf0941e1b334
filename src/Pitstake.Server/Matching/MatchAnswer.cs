using Pitstake.Server.Rooms;

namespace Pitstake.Server.Matching;

public enum MatchOutcome
{
    /// <summary>Into <see cref="MatchAnswer.Room"/> (or the room <see cref="MatchAnswer.RoomId"/>), a room of this node.</summary>
    Enter,

    /// <summary>Decided by this node alone: a random join takes one of its rooms, a creation is made here.</summary>
    Local,

    /// <summary>To the room <see cref="MatchAnswer.RoomId"/> (with its seat token) on another node.</summary>
    Redirect,

    Failed,
}

/// <summary>What the matchmaker decided for one join or creation.</summary>
public readonly record struct MatchAnswer(MatchOutcome Outcome, IRoom? Room = null, string Host = "", ushort Port = 0, string RoomId = "",
    short Code = 0, string Message = "")
{
    public static MatchAnswer Enter(IRoom room) => new(MatchOutcome.Enter, room);

    /// <summary>Into the room of this node with that id: an answer from another thread names the room, never holds it.</summary>
    public static MatchAnswer EnterById(string roomId) => new(MatchOutcome.Enter, RoomId: roomId);

    public static readonly MatchAnswer Local = new(MatchOutcome.Local);

    public static MatchAnswer Redirect(string host, ushort port, string roomIdAndToken) => new(MatchOutcome.Redirect, Host: host, Port: port, RoomId: roomIdAndToken);

    public static MatchAnswer Failed(short code, string message) => new(MatchOutcome.Failed, Code: code, Message: message);
}

/// <summary>Who asks and for what: a random join (with the creator's wait it asks for) or a creation.</summary>
public readonly record struct MatchRequest(int PlayerId, Guid? ServicesPlayerId, TimeSpan? MinCreatorWait = null,
    Pitstake.Protocol.Messages.CreateRoomMessage? Create = null);
