/*
 * Carries a host, a port and a room id, in that order, after the kind byte. Both strings have
 * their own 16-bit length prefix, so the port is found only by reading the host first. A null
 * string makes Write throw.
 */
namespace Pitstake.Protocol.Messages;

/// <summary>The room lives on another server: connect there and join it.</summary>
public readonly record struct RedirectMessage(string Host, ushort Port, string RoomId) : IRelayMessage<RedirectMessage>
{
    public static MessageKind Kind => MessageKind.Redirect;

    public void Write(PacketWriter writer)
    {
        writer.WriteKind(Kind);
        writer.WriteString(Host);
        writer.WriteUInt16(Port);
        writer.WriteString(RoomId);
    }

    public static bool TryRead(ref PacketReader reader, out RedirectMessage message)
    {
        message = default;
        if (!(reader.TryReadString(out string host)
            && reader.TryReadUInt16(out ushort port)
            && reader.TryReadString(out string roomId)))
            return false;
        message = new RedirectMessage(host, port, roomId);
        return true;
    }
}
