using Pitstake.Platform.Core;
using Pitstake.Platform.Net;

namespace Pitstake.Game.online;

/// <summary>
/// What a player of the room is, as it said itself when it connected: a computer driver (a bot filling an
/// empty lobby) sets <see cref="Key"/> to <see cref="ComputerDriver"/>; a person sets nothing.
/// </summary>
public static class PlayerKind
{
    public const string Key = "kind";
    public const string ComputerDriver = "computer driver";

    public static bool IsComputerDriver(RelayPlayer player) =>
        player.Properties.TryGetString(Key, out string kind) && kind == ComputerDriver;

    /// <summary>Another player of this game's room is a computer driver. Offline there is no room, and no relay client is made to ask.</summary>
    public static bool OpponentIsComputer(Engine engine)
    {
        if (engine.Services.Get<RelayClient>()?.CurrentRoom is not { } room) return false;
        // by index: asked every frame of an online race, and a list's enumerator through the interface is garbage
        var players = room.Players;
        for (int i = 0; i < players.Count; i++)
            if (!players[i].IsLocal && IsComputerDriver(players[i])) return true;
        return false;
    }
}
