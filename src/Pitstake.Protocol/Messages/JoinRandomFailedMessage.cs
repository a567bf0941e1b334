/*
 * Pairs a 16-bit code with a text, written and read in that order; only the kind sets it apart
 * from the other code-and-text failures.
 */
namespace Pitstake.Protocol.Messages;

/// <summary>No room could be joined at random.</summary>
public readonly record struct JoinRandomFailedMessage(short Code, string Message) : IRelayMessage<JoinRandomFailedMessage>
{
    public static MessageKind Kind => MessageKind.JoinRandomFailed;

    public void Write(PacketWriter writer)
    {
        writer.WriteKind(Kind);
        writer.WriteInt16(Code);
        writer.WriteString(Message);
    }

    public static bool TryRead(ref PacketReader reader, out JoinRandomFailedMessage message)
    {
        message = default;
        // If the text fails after the code was read, the code is dropped too and message stays
        // default.
        if (!(reader.TryReadInt16(out short code)
            && reader.TryReadString(out string text)))
            return false;
        message = new JoinRandomFailedMessage(code, text);
        return true;
    }
}
