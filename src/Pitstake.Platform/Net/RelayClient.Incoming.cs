/*
 * Applies what the relay service reports to this client's state and current room, then tells the
 * game through Notify. Dispatch, run from Poll, decodes each message and calls the matching
 * Receive method. Each handler first checks that the client's state or room still fits and
 * otherwise drops the message. State changes come before Notify, so callbacks describe a change
 * already made. A level load is the exception to immediate handling: it sets the hold that makes
 * Handle queue later room messages until LevelLoaded is true.
 */
namespace Pitstake.Platform.Net;

public sealed partial class RelayClient
{
    /// <summary>
    /// Scene index being waited for; -1 when there is none, since valid indexes start at 0.
    /// </summary>
    private int levelToLoad = -1;
    /// <summary>
    /// Set by CanJoin before State becomes Joining, because State then no longer tells where the
    /// join started.
    /// </summary>
    private bool wasInLobby;

    // ---- what the service says about this client ----

    private void ReceiveWelcome(int playerId)
    {
        // After a redirect the client is still Joining when the second server welcomes it, so this
        // must come before the Connecting check, which would drop that welcome.
        if (redirectRoomId is { } roomId && State == RelayState.Joining)
        {
            WelcomedOnRoomServer(playerId, roomId);
            return;
        }
        if (State != RelayState.Connecting) return;
        LocalPlayerId = playerId;
        State = RelayState.ConnectedToMaster;
        Log.Info($"Relay: connected to {Settings.Host}:{Settings.Port} as player {playerId}.");
        Notify<IConnectionCallbacks>(t => t.OnConnectedToMaster());
    }

    private void ReceiveJoinedLobby()
    {
        if (State != RelayState.JoiningLobby) return;
        State = RelayState.InLobby;
        Notify<ILobbyCallbacks>(t => t.OnJoinedLobby());
    }

    private void ReceiveJoinRandomFailed(short code, string message)
    {
        if (State != RelayState.Joining) return;
        State = BackFromJoin();
        Notify<IMatchmakingCallbacks>(t => t.OnJoinRandomFailed(code, message));
    }

    private void ReceiveCreateRoomFailed(short code, string message)
    {
        if (State != RelayState.Joining) return;
        State = BackFromJoin();
        Notify<IMatchmakingCallbacks>(t => t.OnCreateRoomFailed(code, message));
    }

    /// <summary>A failed join leaves the client where it asked from: in the lobby, or on the master server.</summary>
    private RelayState BackFromJoin()
    {
        joining = JoinKind.None;
        return wasInLobby ? RelayState.InLobby : RelayState.ConnectedToMaster;
    }

    private void ReceiveJoinedRoom(RelayRoom room, IEnumerable<RelayPlayer> players)
    {
        if (State != RelayState.Joining) return;
        // Read before joining is reset; only a create request also raises OnCreatedRoom, ahead of
        // OnJoinedRoom.
        bool created = joining == JoinKind.Create;
        joining = JoinKind.None;
        redirectRoomId = null;
        foreach (var p in players) room.AddPlayer(p);
        CurrentRoom = room;
        State = RelayState.InRoom;
        // Makes the first stream due at once. At rate 10 and game time 5.0, SerializeOwnedViews
        // sends, then sets the next time to 5.1.
        nextSerializeAt = double.NegativeInfinity;
        Log.Info($"Relay: in room {room.Name} with {room.PlayerCount} player(s), master {room.MasterId}.");
        if (created) Notify<IMatchmakingCallbacks>(t => t.OnCreatedRoom());
        Notify<IMatchmakingCallbacks>(t => t.OnJoinedRoom());
    }

    private void ReceiveLeftRoom()
    {
        if (!InRoom) return;
        LeaveRoomHere();
        // Leaving ends on the master server even if the join began in the lobby, so a game that
        // wants the lobby must call JoinLobby again.
        State = RelayState.ConnectedToMaster;
        Notify<IMatchmakingCallbacks>(t => t.OnLeftRoom());
        Notify<IConnectionCallbacks>(t => t.OnConnectedToMaster());
    }

    /// <summary>
    /// Shared by leaving and disconnecting. Clearing the hold and its queue together keeps messages
    /// of the old room from being replayed later.
    /// </summary>
    private void LeaveRoomHere()
    {
        CurrentRoom = null;
        leaveRequested = false;
        holdingForLevel = false;
        levelToLoad = -1;
        heldMessages.Clear();
        ForgetAllViews();
    }

    // ---- what the room says ----

    private void ReceivePlayerEntered(RelayPlayer player)
    {
        if (CurrentRoom is not { } room) return;
        room.AddPlayer(player);
        Notify<IInRoomCallbacks>(t => t.OnPlayerEnteredRoom(player));
    }

    private void ReceivePlayerProperties(int playerId, RoomProperties changed)
    {
        if (CurrentRoom?.Find(playerId) is not { } player) return;
        player.Properties.Merge(changed);
        Notify<IInRoomCallbacks>(t => t.OnPlayerPropertiesUpdate(player, changed));
    }

    private void ReceivePlayerLeft(int playerId)
    {
        if (CurrentRoom is not { } room) return;
        // A player not in the room's list is still reported, with its id and an empty name.
        var player = room.RemovePlayer(playerId) ?? new RelayPlayer(playerId, "", false);
        Notify<IInRoomCallbacks>(t => t.OnPlayerLeftRoom(player));
    }

    private void ReceiveMasterChanged(int playerId)
    {
        if (CurrentRoom is not { } room) return;
        room.MasterId = playerId;
        var master = room.Find(playerId) ?? new RelayPlayer(playerId, "", playerId == LocalPlayerId);
        Notify<IInRoomCallbacks>(t => t.OnMasterClientSwitched(master));
    }

    private void ReceivePropertiesChanged(RoomProperties changed)
    {
        if (CurrentRoom is not { } room) return;
        room.Properties.Merge(changed);
        Notify<IInRoomCallbacks>(t => t.OnRoomPropertiesUpdate(changed));
    }

    /// <summary>
    /// The master's level: loaded at the end of this frame. Room messages that follow are held until it has
    /// loaded, so objects made for the new scene are not built into the old one.
    /// </summary>
    private void ReceiveLoadLevel(int sceneIndex)
    {
        if (!InRoom || !AutomaticallySyncScene) return;
        // With three scenes listed, indexes 0 to 2 pass.
        if (sceneIndex < 0 || sceneIndex >= engine.Scenes.List.Count)
        {
            Log.Warning($"Relay: the room's master loads scene {sceneIndex}, which this game does not have.");
            Notify<IInRoomCallbacks>(t => t.OnLevelRefused(sceneIndex));
            return;
        }
        // With no AcceptsLevel set, every listed scene is accepted.
        if (AcceptsLevel is { } accepts && !accepts(sceneIndex))
        {
            Log.Warning($"Relay: the room's master loads scene {sceneIndex} ({engine.Scenes.List[sceneIndex].Name}), which this game does not load from the relay.");
            Notify<IInRoomCallbacks>(t => t.OnLevelRefused(sceneIndex));
            return;
        }
        Log.Info($"Relay: loading scene {sceneIndex} ({engine.Scenes.List[sceneIndex].Name}) for the room.");
        engine.Scenes.LoadScene(sceneIndex);
        // Set only after LoadScene returns: if it throws, Handle logs the error and messages keep
        // flowing instead of waiting for a load that never comes.
        holdingForLevel = true;
        levelToLoad = sceneIndex;
    }

    /// <summary>True once the level asked for has loaded (the load runs at the end of the frame it was asked in).</summary>
    private bool LevelLoaded() => !engine.Scenes.LoadPending && engine.Scenes.Active?.BuildIndex == levelToLoad;
}
