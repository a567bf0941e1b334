/*
 * Carries one player id after the kind byte, five bytes in all. Packet.TryDecode consumes and
 * matches the kind before TryRead runs, so TryRead sees only the four id bytes and fails on fewer.
 */
namespace Pitstake.Protocol.Messages;

/// <summary>The room has a new master client.</summary>
public readonly record struct MasterChangedMessage(int PlayerId) : IRelayMessage<MasterChangedMessage>
{
    public static MessageKind Kind => MessageKind.MasterChanged;

    public void Write(PacketWriter writer)
    {
        writer.WriteKind(Kind);
        writer.WriteInt32(PlayerId);
    }

    public static bool TryRead(ref PacketReader reader, out MasterChangedMessage message)
    {
        message = default;
        if (!(reader.TryReadInt32(out int playerId)))
            return false;
        message = new MasterChangedMessage(playerId);
        return true;
    }
}
