/*
 * Carries a reason text after the kind byte. The reason may be empty, which costs two length
 * bytes, but Write throws when it is null or longer than the string limit.
 */
namespace Pitstake.Protocol.Messages;

/// <summary>The server refuses the connection; it closes it after this.</summary>
public readonly record struct RefusedMessage(string Reason) : IRelayMessage<RefusedMessage>
{
    public static MessageKind Kind => MessageKind.Refused;

    public void Write(PacketWriter writer)
    {
        writer.WriteKind(Kind);
        writer.WriteString(Reason);
    }

    public static bool TryRead(ref PacketReader reader, out RefusedMessage message)
    {
        message = default;
        if (!(reader.TryReadString(out string reason)))
            return false;
        message = new RefusedMessage(reason);
        return true;
    }
}
