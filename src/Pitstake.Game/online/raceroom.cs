using Pitstake.Game.race;
using Pitstake.Platform.Core;

namespace Pitstake.Game.online;

/// <summary>
/// The room of each running game: the network manager puts its own in with <see cref="use"/> when it
/// joins the relay service. Until then the room is the offline one, which has nothing to leave and nobody to tell.
/// </summary>
public static class raceroom
{
    public static IRaceRoom of(Engine engine) => engine.Services.Get<IRaceRoom>() ?? Offline.Instance;

    /// <summary>Puts a room in for this game; null goes back to none.</summary>
    public static void use(Engine engine, IRaceRoom? room) => engine.Services.Set(room);

    private sealed class Offline : IRaceRoom
    {
        public static readonly Offline Instance = new();

        public void leaveroom() { }

        public void sendChatMessage(endpoint line) { }
    }
}
