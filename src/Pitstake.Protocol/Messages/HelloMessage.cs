namespace Pitstake.Protocol.Messages;

/// <summary>The first message of a client: who it is and what it speaks. A server refuses a mismatch with a reason.</summary>
public readonly record struct HelloMessage(string AppId, string AppVersion, byte ProtocolVersion, string? PlayerName) : IRelayMessage<HelloMessage>
{
    public static MessageKind Kind => MessageKind.Hello;

    public void Write(PacketWriter writer)
    {
        writer.WriteKind(Kind);
        writer.WriteString(AppId);
        writer.WriteString(AppVersion);
        writer.WriteByte(ProtocolVersion);
        writer.WriteOptionalString(PlayerName);
    }

    public static bool TryRead(ref PacketReader reader, out HelloMessage message)
    {
        message = default;
        if (!(reader.TryReadString(out string appId)
            && reader.TryReadString(out string appVersion)
            && reader.TryReadByte(out byte protocolVersion)
            && reader.TryReadOptionalString(out string? playerName)))
            return false;
        message = new HelloMessage(appId, appVersion, protocolVersion, playerName);
        return true;
    }
}
