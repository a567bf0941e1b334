namespace Pitstake.Protocol;

/// <summary>Whole messages to and from bytes.</summary>
public static class Packet
{
    public static bool TryPeekKind(ReadOnlySpan<byte> data, out MessageKind kind)
    {
        kind = data.IsEmpty ? 0 : (MessageKind)data[0];
        return !data.IsEmpty && Enum.IsDefined(kind);
    }

    /// <summary>
    /// Reads a whole message of kind <typeparamref name="T"/>: the kind byte must match, the body
    /// must read and nothing may follow it.
    /// </summary>
    public static bool TryDecode<T>(ReadOnlySpan<byte> data, ProtocolLimits limits, out T message)
        where T : struct, IRelayMessage<T>
    {
        message = default;
        if (data.Length > limits.MaxMessageBytes) return false;
        var reader = new PacketReader(data, limits);
        return reader.TryReadKind(out var kind) && kind == T.Kind && T.TryRead(ref reader, out message) && reader.AtEnd;
    }

    public static byte[] Encode<T>(in T message, ProtocolLimits? limits = null) where T : struct, IRelayMessage<T>
    {
        var writer = new PacketWriter(limits);
        message.Write(writer);
        return writer.ToArray();
    }

    /// <summary>Streams go unreliably; every other kind is reliable and ordered.</summary>
    public static bool IsUnreliable(MessageKind kind) => kind == MessageKind.Serialize;
}
