/*
 * Carries one player, as an id and then a name, after the kind byte. The layout belongs to
 * WritePlayer and TryReadPlayer, which JoinedRoomMessage also uses, so a change there alters both
 * messages.
 */
namespace Pitstake.Protocol.Messages;

/// <summary>Another player has entered the room.</summary>
public readonly record struct PlayerEnteredMessage(PlayerInfo Player) : IRelayMessage<PlayerEnteredMessage>
{
    public static MessageKind Kind => MessageKind.PlayerEntered;

    public void Write(PacketWriter writer)
    {
        writer.WriteKind(Kind);
        writer.WritePlayer(Player);
    }

    public static bool TryRead(ref PacketReader reader, out PlayerEnteredMessage message)
    {
        message = default;
        if (!(reader.TryReadPlayer(out var player)))
            return false;
        message = new PlayerEnteredMessage(player);
        return true;
    }
}
