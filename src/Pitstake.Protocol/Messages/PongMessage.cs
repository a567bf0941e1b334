namespace Pitstake.Protocol.Messages;

/// <summary>The answer to a ping: the client time it carried and the server time at the answer.</summary>
public readonly record struct PongMessage(long ClientTime, long ServerTime) : IRelayMessage<PongMessage>
{
    public static MessageKind Kind => MessageKind.Pong;

    public void Write(PacketWriter writer)
    {
        writer.WriteKind(Kind);
        writer.WriteInt64(ClientTime);
        writer.WriteInt64(ServerTime);
    }

    public static bool TryRead(ref PacketReader reader, out PongMessage message)
    {
        message = default;
        if (!(reader.TryReadInt64(out long clientTime)
            && reader.TryReadInt64(out long serverTime)))
            return false;
        message = new PongMessage(clientTime, serverTime);
        return true;
    }
}
