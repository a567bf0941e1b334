/*
 * Carries a numeric code and a text as two untagged fields, so Write and TryRead must keep the
 * same order.
 */
namespace Pitstake.Protocol.Messages;

/// <summary>The room could not be created.</summary>
public readonly record struct CreateRoomFailedMessage(short Code, string Message) : IRelayMessage<CreateRoomFailedMessage>
{
    public static MessageKind Kind => MessageKind.CreateRoomFailed;

    public void Write(PacketWriter writer)
    {
        writer.WriteKind(Kind);
        writer.WriteInt16(Code);
        writer.WriteString(Message);
    }

    public static bool TryRead(ref PacketReader reader, out CreateRoomFailedMessage message)
    {
        message = default;
        // Both reads must succeed before a message is built; otherwise the caller gets default,
        // whose Message is null.
        if (!(reader.TryReadInt16(out short code)
            && reader.TryReadString(out string text)))
            return false;
        message = new CreateRoomFailedMessage(code, text);
        return true;
    }
}
