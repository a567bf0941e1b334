/*
 * Sends the wanted room settings as a fixed run of untagged fields. TryRead takes them back in the
 * order Write put them down, so a field added or moved in one must change in the other.
 */
namespace Pitstake.Protocol.Messages;

/// <summary>Asks for a new room; the server names it and joins the sender to it as its master client.</summary>
public readonly record struct CreateRoomMessage(byte MaxPlayers, int EmptyRoomTtlMs, bool IsVisible, bool IsOpen, PropertyTable Properties) : IRelayMessage<CreateRoomMessage>
{
    public static MessageKind Kind => MessageKind.CreateRoom;

    public void Write(PacketWriter writer)
    {
        writer.WriteKind(Kind);
        writer.WriteByte(MaxPlayers);
        writer.WriteInt32(EmptyRoomTtlMs);
        writer.WriteBool(IsVisible);
        // Two bools sit side by side: swapping them here alone would still decode, with the values
        // exchanged.
        writer.WriteBool(IsOpen);
        writer.WriteProperties(Properties);
    }

    public static bool TryRead(ref PacketReader reader, out CreateRoomMessage message)
    {
        message = default;
        if (!(reader.TryReadByte(out byte maxPlayers)
            && reader.TryReadInt32(out int emptyRoomTtlMs)
            && reader.TryReadBool(out bool isVisible)
            && reader.TryReadBool(out bool isOpen)
            && reader.TryReadProperties(out var properties)))
            return false;
        // Reached only with all five fields read, so a failed read leaves default, with null
        // Properties.
        message = new CreateRoomMessage(maxPlayers, emptyRoomTtlMs, isVisible, isOpen, properties);
        return true;
    }
}
