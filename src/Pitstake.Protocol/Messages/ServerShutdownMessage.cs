/*
 * Carries a reason text after the kind byte, in the same layout as RefusedMessage but under its
 * own kind. Write throws on a null reason; TryRead fails when the string is malformed or too long.
 */
namespace Pitstake.Protocol.Messages;

/// <summary>The server is closing; the connection goes after this.</summary>
public readonly record struct ServerShutdownMessage(string Reason) : IRelayMessage<ServerShutdownMessage>
{
    public static MessageKind Kind => MessageKind.ServerShutdown;

    public void Write(PacketWriter writer)
    {
        writer.WriteKind(Kind);
        writer.WriteString(Reason);
    }

    public static bool TryRead(ref PacketReader reader, out ServerShutdownMessage message)
    {
        message = default;
        if (!(reader.TryReadString(out string reason)))
            return false;
        message = new ServerShutdownMessage(reason);
        return true;
    }
}
