/*
 * Encodes and decodes a message that is its kind byte alone; TryRead takes nothing, so any byte
 * after the kind makes Packet.TryDecode fail.
 */
namespace Pitstake.Protocol.Messages;

/// <summary>The client is in the lobby.</summary>
public readonly record struct JoinedLobbyMessage : IRelayMessage<JoinedLobbyMessage>
{
    public static MessageKind Kind => MessageKind.JoinedLobby;

    public void Write(PacketWriter writer)
    {
        writer.WriteKind(Kind);
    }

    public static bool TryRead(ref PacketReader reader, out JoinedLobbyMessage message)
    {
        message = default;
        return true;
    }
}
