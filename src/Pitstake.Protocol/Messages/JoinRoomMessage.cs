namespace Pitstake.Protocol.Messages;

/// <summary>Joins the room of this id, as a client sent here by a redirect does; open and with a free place, visible or not.</summary>
public readonly record struct JoinRoomMessage(string RoomId) : IRelayMessage<JoinRoomMessage>
{
    public static MessageKind Kind => MessageKind.JoinRoom;

    public void Write(PacketWriter writer)
    {
        writer.WriteKind(Kind);
        writer.WriteString(RoomId);
    }

    public static bool TryRead(ref PacketReader reader, out JoinRoomMessage message)
    {
        message = default;
        if (!reader.TryReadString(out string roomId))
            return false;
        message = new JoinRoomMessage(roomId);
        return true;
    }
}
