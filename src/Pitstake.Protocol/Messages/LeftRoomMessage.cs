namespace Pitstake.Protocol.Messages;

/// <summary>The client has left its room and is back on the master.</summary>
public readonly record struct LeftRoomMessage : IRelayMessage<LeftRoomMessage>
{
    public static MessageKind Kind => MessageKind.LeftRoom;

    public void Write(PacketWriter writer)
    {
        writer.WriteKind(Kind);
    }

    public static bool TryRead(ref PacketReader reader, out LeftRoomMessage message)
    {
        message = default;
        return true;
    }
}
