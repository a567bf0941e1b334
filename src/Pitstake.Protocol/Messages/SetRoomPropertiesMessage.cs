/*
 * Carries the properties to set and, behind a presence byte, an optional table of expected values.
 * The presence byte keeps null apart from an empty table: null is written as 0, an empty table as
 * 1 followed by count 0. Write and TryReadOptionalProperties must agree on that layout.
 */
namespace Pitstake.Protocol.Messages;

/// <summary>Changes room properties; with expected values the change is made only while the room holds them, without it overwrites.</summary>
public readonly record struct SetRoomPropertiesMessage(PropertyTable Properties, PropertyTable? Expected) : IRelayMessage<SetRoomPropertiesMessage>
{
    public static MessageKind Kind => MessageKind.SetRoomProperties;

    public void Write(PacketWriter writer)
    {
        writer.WriteKind(Kind);
        writer.WriteProperties(Properties);
        writer.WriteBool(Expected is not null);
        if (Expected is not null) writer.WriteProperties(Expected);
    }

    public static bool TryRead(ref PacketReader reader, out SetRoomPropertiesMessage message)
    {
        message = default;
        if (!(reader.TryReadProperties(out var properties)
            && TryReadOptionalProperties(ref reader, out var expected)))
            return false;
        message = new SetRoomPropertiesMessage(properties, expected);
        return true;
    }

    private static bool TryReadOptionalProperties(ref PacketReader reader, out PropertyTable? properties)
    {
        properties = null;
        if (!reader.TryReadBool(out bool present)) return false;
        // Absence is a successful read with a null table; false is returned only for a bad
        // presence byte or a bad table.
        if (!present) return true;
        if (!reader.TryReadProperties(out var table)) return false;
        properties = table;
        return true;
    }
}
