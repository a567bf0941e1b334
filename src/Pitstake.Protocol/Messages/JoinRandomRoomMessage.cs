namespace Pitstake.Protocol.Messages;

/// <summary>Asks to join any open, visible room with a free place.</summary>
public readonly record struct JoinRandomRoomMessage : IRelayMessage<JoinRandomRoomMessage>
{
    public static MessageKind Kind => MessageKind.JoinRandomRoom;

    public void Write(PacketWriter writer)
    {
        writer.WriteKind(Kind);
    }

    public static bool TryRead(ref PacketReader reader, out JoinRandomRoomMessage message)
    {
        message = default;
        return true;
    }
}
