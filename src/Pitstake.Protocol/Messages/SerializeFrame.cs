namespace Pitstake.Protocol.Messages;

/// <summary>
/// The stream message written and read value by value, without a values array: the path taken ten
/// times a second per car. Same bytes as <see cref="SerializeMessage"/>.
/// </summary>
public static class SerializeFrame
{
    /// <summary>Kind, view id and value count; the caller then writes exactly that many values.</summary>
    public static void WriteHeader(PacketWriter writer, int viewId, int valueCount)
    {
        writer.WriteKind(MessageKind.Serialize);
        writer.WriteInt32(viewId);
        writer.WriteCount(valueCount, writer.Limits.MaxValues, "values");
    }

    /// <summary>Reads the view id and value count after the kind byte; the values follow.</summary>
    public static bool TryReadHeader(ref PacketReader reader, out int viewId, out int valueCount)
    {
        valueCount = 0;
        return reader.TryReadInt32(out viewId) && reader.TryReadCount(reader.Limits.MaxValues, out valueCount);
    }

    /// <summary>Checks a whole stream message, kind byte included, without building its values.</summary>
    public static bool TryValidate(ReadOnlySpan<byte> data, ProtocolLimits limits, out int viewId)
    {
        viewId = 0;
        if (data.Length > limits.MaxUnreliableMessageBytes) return false;
        var reader = new PacketReader(data, limits);
        return reader.TryReadKind(out var kind) && kind == MessageKind.Serialize
            && reader.TryReadInt32(out viewId) && reader.TrySkipValues(out _) && reader.AtEnd;
    }
}
