namespace Pitstake.Protocol.Messages;

/// <summary>
/// The server accepts the hello and names the player. From version 4 it adds a resume secret: a later
/// connect from the same address and port replaces this connection only if it carries that secret,
/// so a forged connect cannot knock a player off. Older clients get the welcome without it.
/// </summary>
public readonly record struct WelcomeMessage(int PlayerId, long? ResumeSecret = null) : IRelayMessage<WelcomeMessage>
{
    public static MessageKind Kind => MessageKind.Welcome;

    public void Write(PacketWriter writer)
    {
        writer.WriteKind(Kind);
        writer.WriteInt32(PlayerId);
        if (ResumeSecret is long secret) writer.WriteInt64(secret);
    }

    public static bool TryRead(ref PacketReader reader, out WelcomeMessage message)
    {
        message = default;
        if (!reader.TryReadInt32(out int playerId))
            return false;
        long? secret = null;
        if (!reader.AtEnd)
        {
            if (!reader.TryReadInt64(out long value)) return false;
            secret = value;
        }
        message = new WelcomeMessage(playerId, secret);
        return true;
    }
}
