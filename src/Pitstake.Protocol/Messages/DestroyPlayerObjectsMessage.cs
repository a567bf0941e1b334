/*
 * One owner id stands for a whole set of objects, so the body stays a single 32-bit integer and no
 * view ids are listed.
 */
namespace Pitstake.Protocol.Messages;

/// <summary>Every networked object of this owner goes: the owner has left.</summary>
public readonly record struct DestroyPlayerObjectsMessage(int OwnerId) : IRelayMessage<DestroyPlayerObjectsMessage>
{
    public static MessageKind Kind => MessageKind.DestroyPlayerObjects;

    public void Write(PacketWriter writer)
    {
        writer.WriteKind(Kind);
        writer.WriteInt32(OwnerId);
    }

    public static bool TryRead(ref PacketReader reader, out DestroyPlayerObjectsMessage message)
    {
        message = default;
        // On failure the message stays default, with OwnerId 0, so only the return value tells.
        if (!(reader.TryReadInt32(out int ownerId)))
            return false;
        message = new DestroyPlayerObjectsMessage(ownerId);
        return true;
    }
}
