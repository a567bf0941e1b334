/*
 * Names the object by its view id alone: the body is one 32-bit integer, written and read back
 * unchanged.
 */
namespace Pitstake.Protocol.Messages;

/// <summary>Removal of one networked object, sent by its owner.</summary>
public readonly record struct DestroyMessage(int ViewId) : IRelayMessage<DestroyMessage>
{
    public static MessageKind Kind => MessageKind.Destroy;

    public void Write(PacketWriter writer)
    {
        writer.WriteKind(Kind);
        writer.WriteInt32(ViewId);
    }

    public static bool TryRead(ref PacketReader reader, out DestroyMessage message)
    {
        message = default;
        // A failed read returns false with ViewId 0 from default, so check the result first.
        if (!(reader.TryReadInt32(out int viewId)))
            return false;
        message = new DestroyMessage(viewId);
        return true;
    }
}
