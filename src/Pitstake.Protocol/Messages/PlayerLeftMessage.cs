/*
 * Carries the id of one player after the kind byte, without the name. TryRead needs four bytes for
 * it and leaves the message at default when fewer remain.
 */
namespace Pitstake.Protocol.Messages;

/// <summary>A player has left the room.</summary>
public readonly record struct PlayerLeftMessage(int PlayerId) : IRelayMessage<PlayerLeftMessage>
{
    public static MessageKind Kind => MessageKind.PlayerLeft;

    public void Write(PacketWriter writer)
    {
        writer.WriteKind(Kind);
        writer.WriteInt32(PlayerId);
    }

    public static bool TryRead(ref PacketReader reader, out PlayerLeftMessage message)
    {
        message = default;
        if (!(reader.TryReadInt32(out int playerId)))
            return false;
        message = new PlayerLeftMessage(playerId);
        return true;
    }
}
