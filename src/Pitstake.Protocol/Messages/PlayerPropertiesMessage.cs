namespace Pitstake.Protocol.Messages;

/// <summary>
/// The properties a player of the room gave in its hello, sent to the members that speak version 3:
/// to a joiner for each member already in, and to those members for the joiner.
/// </summary>
public readonly record struct PlayerPropertiesMessage(int PlayerId, PropertyTable Properties) : IRelayMessage<PlayerPropertiesMessage>
{
    public static MessageKind Kind => MessageKind.PlayerProperties;

    public void Write(PacketWriter writer)
    {
        writer.WriteKind(Kind);
        writer.WriteInt32(PlayerId);
        writer.WriteProperties(Properties);
    }

    public static bool TryRead(ref PacketReader reader, out PlayerPropertiesMessage message)
    {
        message = default;
        if (!(reader.TryReadInt32(out int playerId)
            && reader.TryReadProperties(out var properties)))
            return false;
        message = new PlayerPropertiesMessage(playerId, properties);
        return true;
    }
}
