/*
 * Carries a property table after the kind byte. A null table is written as count 0 and so reads
 * back as an empty table, not as null. TryRead fails on a key that comes twice.
 */
namespace Pitstake.Protocol.Messages;

/// <summary>Room properties that have changed, with their new values.</summary>
public readonly record struct RoomPropertiesChangedMessage(PropertyTable Properties) : IRelayMessage<RoomPropertiesChangedMessage>
{
    public static MessageKind Kind => MessageKind.RoomPropertiesChanged;

    public void Write(PacketWriter writer)
    {
        writer.WriteKind(Kind);
        writer.WriteProperties(Properties);
    }

    public static bool TryRead(ref PacketReader reader, out RoomPropertiesChangedMessage message)
    {
        message = default;
        if (!(reader.TryReadProperties(out var properties)))
            return false;
        message = new RoomPropertiesChangedMessage(properties);
        return true;
    }
}
