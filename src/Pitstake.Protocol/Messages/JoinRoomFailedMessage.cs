/*
 * Reports failure as a signed 16-bit code followed by a text, with no room id, so the receiver has
 * to know which request it answers.
 */
namespace Pitstake.Protocol.Messages;

/// <summary>The room asked for by id could not be joined.</summary>
public readonly record struct JoinRoomFailedMessage(short Code, string Message) : IRelayMessage<JoinRoomFailedMessage>
{
    public static MessageKind Kind => MessageKind.JoinRoomFailed;

    public void Write(PacketWriter writer)
    {
        writer.WriteKind(Kind);
        writer.WriteInt16(Code);
        writer.WriteString(Message);
    }

    public static bool TryRead(ref PacketReader reader, out JoinRoomFailedMessage message)
    {
        message = default;
        // The text is read only once the code has been, matching Write; either failing leaves
        // message at default.
        if (!(reader.TryReadInt16(out short code)
            && reader.TryReadString(out string text)))
            return false;
        message = new JoinRoomFailedMessage(code, text);
        return true;
    }
}
