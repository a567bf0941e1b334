namespace Pitstake.Protocol;

/// <summary>Codes of the join and create failures.</summary>
public static class RelayErrorCode
{
    /// <summary>No open, visible room with a free place.</summary>
    public const short NoRoomFound = 1;

    /// <summary>The server holds as many rooms as it may.</summary>
    public const short TooManyRooms = 2;

    /// <summary>The room options are outside what the server allows.</summary>
    public const short InvalidOptions = 3;

    /// <summary>The client is in a room already and has to leave it first.</summary>
    public const short AlreadyInRoom = 4;

    /// <summary>No room of that id here, or it has ended.</summary>
    public const short RoomNotFound = 5;

    /// <summary>The room is closed or has no free place.</summary>
    public const short RoomFull = 6;
}
