namespace Pitstake.Protocol.Messages;

/// <summary>
/// The first message of a client: who it is and what it speaks. A server refuses a mismatch with a
/// reason. A signed-in client adds a relay ticket so its races are credited to its games-service id;
/// a hello of version 1 has no ticket field at all. From version 3 the player's own properties follow
/// (what the room's members are told about it, such as that it is a computer driver).
/// </summary>
public readonly record struct HelloMessage(string AppId, string AppVersion, byte ProtocolVersion, string? PlayerName, string? Ticket = null,
    PropertyTable? PlayerProperties = null)
    : IRelayMessage<HelloMessage>
{
    private const byte FirstWithTicket = 2;
    private const byte FirstWithProperties = 3;

    public static MessageKind Kind => MessageKind.Hello;

    public void Write(PacketWriter writer)
    {
        writer.WriteKind(Kind);
        writer.WriteString(AppId);
        writer.WriteString(AppVersion);
        writer.WriteByte(ProtocolVersion);
        writer.WriteOptionalString(PlayerName);
        if (ProtocolVersion >= FirstWithTicket) writer.WriteOptionalString(Ticket);
        if (ProtocolVersion >= FirstWithProperties) writer.WriteProperties(PlayerProperties);
    }

    public static bool TryRead(ref PacketReader reader, out HelloMessage message)
    {
        message = default;
        if (!(reader.TryReadString(out string appId)
            && reader.TryReadString(out string appVersion)
            && reader.TryReadByte(out byte protocolVersion)
            && reader.TryReadOptionalString(out string? playerName)))
            return false;
        string? ticket = null;
        if (protocolVersion >= FirstWithTicket && !reader.TryReadOptionalString(out ticket)) return false;
        PropertyTable? properties = null;
        if (protocolVersion >= FirstWithProperties && !reader.TryReadProperties(out properties)) return false;
        message = new HelloMessage(appId, appVersion, protocolVersion, playerName, ticket, properties);
        return true;
    }
}
