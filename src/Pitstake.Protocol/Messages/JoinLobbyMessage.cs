/*
 * The kind byte is the whole message, as there is nothing to choose.
 */
namespace Pitstake.Protocol.Messages;

/// <summary>Asks to join the default lobby.</summary>
public readonly record struct JoinLobbyMessage : IRelayMessage<JoinLobbyMessage>
{
    public static MessageKind Kind => MessageKind.JoinLobby;

    public void Write(PacketWriter writer)
    {
        writer.WriteKind(Kind);
    }

    public static bool TryRead(ref PacketReader reader, out JoinLobbyMessage message)
    {
        // With no body to read, this leaves the reader untouched and cannot fail.
        message = default;
        return true;
    }
}
