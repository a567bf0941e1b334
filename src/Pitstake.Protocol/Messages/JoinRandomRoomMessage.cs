namespace Pitstake.Protocol.Messages;

/// <summary>
/// Asks to join any open, visible room with a free place. With <see cref="MinCreatorWaitMs"/> (version 3) only
/// a room whose one member has been in it at least that long will do: a computer driver takes the rooms that
/// no person has come to, and leaves the fresh ones to people.
/// </summary>
public readonly record struct JoinRandomRoomMessage(int? MinCreatorWaitMs = null) : IRelayMessage<JoinRandomRoomMessage>
{
    public static MessageKind Kind => MessageKind.JoinRandomRoom;

    public void Write(PacketWriter writer)
    {
        writer.WriteKind(Kind);
        if (MinCreatorWaitMs is int wait) writer.WriteInt32(wait);
    }

    public static bool TryRead(ref PacketReader reader, out JoinRandomRoomMessage message)
    {
        message = default;
        if (reader.Remaining == 0) return true;
        if (!reader.TryReadInt32(out int wait) || wait < 0) return false;
        message = new JoinRandomRoomMessage(wait);
        return true;
    }
}
