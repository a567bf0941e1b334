/*
 * Carries the player's id after the kind byte. TryRead takes any 32-bit value as the id, negative
 * ones included, and fails only when fewer than four bytes remain.
 */
namespace Pitstake.Protocol.Messages;

/// <summary>The server accepts the hello and names the player.</summary>
public readonly record struct WelcomeMessage(int PlayerId) : IRelayMessage<WelcomeMessage>
{
    public static MessageKind Kind => MessageKind.Welcome;

    public void Write(PacketWriter writer)
    {
        writer.WriteKind(Kind);
        writer.WriteInt32(PlayerId);
    }

    public static bool TryRead(ref PacketReader reader, out WelcomeMessage message)
    {
        message = default;
        if (!(reader.TryReadInt32(out int playerId)))
            return false;
        message = new WelcomeMessage(playerId);
        return true;
    }
}
