using System.Runtime.CompilerServices;
using Pitstake.Platform.Core;
using Pitstake.Game.race;

namespace Pitstake.Game.online;

/// <summary>
/// The room of each running game: the network manager puts its own in with <see cref="use"/> when it
/// joins the relay service. Until then the room is the offline one, which has nothing to leave and nobody to tell.
/// </summary>
public static class raceroom
{
    private static readonly ConditionalWeakTable<Engine, IRaceRoom> Rooms = new();

    public static IRaceRoom of(Engine engine) => Rooms.TryGetValue(engine, out var room) ? room : Offline.Instance;

    /// <summary>Puts a room in for this game; null goes back to none.</summary>
    public static void use(Engine engine, IRaceRoom? room)
    {
        if (room is null) Rooms.Remove(engine);
        else Rooms.AddOrUpdate(engine, room);
    }

    private sealed class Offline : IRaceRoom
    {
        public static readonly Offline Instance = new();

        public void leaveroom() { }

        public void sendChatMessage(endpoint line) { }
    }
}
