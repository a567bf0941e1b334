/*
 * Encodes and decodes a request with no body: Write emits one kind byte, and TryRead succeeds
 * without moving the reader.
 */
namespace Pitstake.Protocol.Messages;

/// <summary>Asks to leave the current room.</summary>
public readonly record struct LeaveRoomMessage : IRelayMessage<LeaveRoomMessage>
{
    public static MessageKind Kind => MessageKind.LeaveRoom;

    public void Write(PacketWriter writer)
    {
        writer.WriteKind(Kind);
    }

    public static bool TryRead(ref PacketReader reader, out LeaveRoomMessage message)
    {
        message = default;
        return true;
    }
}
