using Pitstake.Game.race;

namespace Pitstake.Game.online;

/// <summary>
/// The relay room a race scene talks to: the finish line leaves it after a win and tells the other player,
/// and the online pause panel leaves it. The network manager provides one; offline there is no room.
/// </summary>
public interface IRaceRoom
{
    /// <summary>Asks the relay service to leave the current room.</summary>
    void leaveroom();

    /// <summary>
    /// Sends the finish line's remote call "ChatMessage" to every player in the room, the sender included,
    /// issued so that it still reaches the other player when a leave was asked for just before.
    /// </summary>
    void sendChatMessage(endpoint line);
}
