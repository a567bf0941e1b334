namespace Pitstake.Protocol.Messages;

/// <summary>One observed-stream message of a view: its typed values in the order the owner wrote them.</summary>
public readonly record struct SerializeMessage(int ViewId, TypedValue[] Values) : IRelayMessage<SerializeMessage>
{
    public static MessageKind Kind => MessageKind.Serialize;

    public void Write(PacketWriter writer)
    {
        writer.WriteKind(Kind);
        writer.WriteInt32(ViewId);
        writer.WriteValues(Values ?? []);
    }

    public static bool TryRead(ref PacketReader reader, out SerializeMessage message)
    {
        message = default;
        if (!(reader.TryReadInt32(out int viewId)
            && reader.TryReadValues(out TypedValue[] values)))
            return false;
        message = new SerializeMessage(viewId, values);
        return true;
    }
}
