namespace Pitstake.Protocol.Messages;

/// <summary>Asks for a pong carrying the given client time back, for the round trip.</summary>
public readonly record struct PingMessage(long ClientTime) : IRelayMessage<PingMessage>
{
    public static MessageKind Kind => MessageKind.Ping;

    public void Write(PacketWriter writer)
    {
        writer.WriteKind(Kind);
        writer.WriteInt64(ClientTime);
    }

    public static bool TryRead(ref PacketReader reader, out PingMessage message)
    {
        message = default;
        if (!(reader.TryReadInt64(out long clientTime)))
            return false;
        message = new PingMessage(clientTime);
        return true;
    }
}
