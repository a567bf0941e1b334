using Pitstake.Platform.Core;
using Pitstake.Protocol;
using Pitstake.Protocol.Messages;

namespace Pitstake.Platform.Net;

/// <summary>
/// The relay client's matchmaking and room: the lobby, random joins and room creation (through a redirect too),
/// leaving, the room's members and properties, and the master's level loads.
/// </summary>
internal sealed class RelayMatchmaking(RelayClient client, Engine engine)
{
    private enum JoinKind { None, Random, Create }

    private JoinKind joining;
    private int levelToLoad = -1;
    private bool wasInLobby;

    // Asked for, not yet sent: a leave goes out at the end of the frame, after the remote calls of that frame.
    private bool leaveRequested;

    private RelayState State
    {
        get => client.State;
        set => client.State = value;
    }

    private RelayConnection Connection => client.Connection;
    private int LocalPlayerId => Connection.LocalPlayerId;
    private Log Log => engine.Log;

    private void Notify<T>(Action<T> call) where T : class => client.Callbacks.Notify(call);

    public RelayRoom? CurrentRoom { get; private set; }

    /// <summary>When the room's master client loads a level, this client loads the same scene-list position.</summary>
    public bool AutomaticallySyncScene { get; set; }

    /// <summary>Which scene-list positions this game loads when the room's master asks; any when null.</summary>
    public Func<int, bool>? AcceptsLevel { get; set; }

    /// <summary>A leave asked for in this frame and not yet sent.</summary>
    public bool LeaveRequested => leaveRequested;

    public void JoinLobby()
    {
        if (State != RelayState.ConnectedToMaster)
        {
            Log.Warning($"Relay: lobby join asked while {State}; ignored.");
            return;
        }
        State = RelayState.JoiningLobby;
        Connection.Send(new JoinLobbyMessage());
    }

    public void JoinRandomRoom(TimeSpan? minCreatorWait)
    {
        if (!CanJoin("random join")) return;
        State = RelayState.Joining;
        joining = JoinKind.Random;
        Connection.Send(new JoinRandomRoomMessage(minCreatorWait is { } wait ? (int)Math.Clamp(wait.TotalMilliseconds, 0, int.MaxValue) : null));
    }

    public void CreateRoom(RoomOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (!CanJoin("room creation")) return;
        State = RelayState.Joining;
        joining = JoinKind.Create;
        Connection.Send(new CreateRoomMessage(options.MaxPlayers, options.EmptyRoomTtl, options.IsVisible, options.IsOpen, TypedValues.ToTable(options.CustomRoomProperties)));
    }

    public void LeaveRoom()
    {
        if (State != RelayState.InRoom)
        {
            Log.Warning($"Relay: leave asked while {State}; ignored.");
            return;
        }
        State = RelayState.Leaving;
        leaveRequested = true;
    }

    public void LoadLevel(int sceneIndex)
    {
        if (!client.IsMasterClient || State != RelayState.InRoom)
        {
            Log.Warning($"Relay: level {sceneIndex} load asked by a client that is not the room's master; ignored.");
            return;
        }
        if (sceneIndex < 0 || sceneIndex >= engine.Scenes.List.Count)
            throw new UnknownSceneException($"No scene at position {sceneIndex}; the list has {engine.Scenes.List.Count}: {engine.Scenes.Names}.");
        Connection.Send(new LoadLevelMessage(sceneIndex));
    }

    public void SetRoomProperties(RelayRoom room, RoomProperties changes)
    {
        if (room != CurrentRoom || State != RelayState.InRoom)
        {
            Log.Warning("Relay: room properties set outside the room; ignored.");
            return;
        }
        var copy = changes.Clone();
        room.Properties.Merge(copy);
        Connection.Send(new SetRoomPropertiesMessage(TypedValues.ToTable(copy), null));
    }

    private bool CanJoin(string what)
    {
        if (State is RelayState.ConnectedToMaster or RelayState.InLobby)
        {
            wasInLobby = State == RelayState.InLobby;
            return true;
        }
        Log.Warning($"Relay: {what} asked while {State}; ignored.");
        return false;
    }

    public void FlushLeave()
    {
        leaveRequested = false;
        Connection.Send(new LeaveRoomMessage());
    }

    /// <summary>The connection is gone: no join is under way, and the room is left here.</summary>
    public void ForgetRoom()
    {
        joining = JoinKind.None;
        LeaveRoomHere();
    }

    // ---- what the service says about this client ----

    public void ReceiveJoinedLobby()
    {
        if (State != RelayState.JoiningLobby) return;
        State = RelayState.InLobby;
        Notify<ILobbyCallbacks>(t => t.OnJoinedLobby());
    }

    public void ReceiveJoinRandomFailed(short code, string message)
    {
        if (State != RelayState.Joining) return;
        State = BackFromJoin();
        Notify<IMatchmakingCallbacks>(t => t.OnJoinRandomFailed(code, message));
    }

    public void ReceiveCreateRoomFailed(short code, string message)
    {
        if (State != RelayState.Joining) return;
        State = BackFromJoin();
        Notify<IMatchmakingCallbacks>(t => t.OnCreateRoomFailed(code, message));
    }

    /// <summary>A redirect's room was gone by the time this client got there: reported as the join or creation failing.</summary>
    public void ReceiveJoinRoomFailed(short code, string message)
    {
        if (State != RelayState.Joining || !Connection.Redirecting) return;
        var kind = joining;
        Connection.RedirectDone();
        joining = JoinKind.None;
        // This server is now the one the client is on, whatever it was asked from.
        State = RelayState.ConnectedToMaster;
        if (kind == JoinKind.Create) Notify<IMatchmakingCallbacks>(t => t.OnCreateRoomFailed(code, message));
        else Notify<IMatchmakingCallbacks>(t => t.OnJoinRandomFailed(code, message));
    }

    /// <summary>A failed join leaves the client where it asked from: in the lobby, or on the master server.</summary>
    private RelayState BackFromJoin()
    {
        joining = JoinKind.None;
        return wasInLobby ? RelayState.InLobby : RelayState.ConnectedToMaster;
    }

    public void ReceiveJoinedRoom(JoinedRoomMessage m)
    {
        var room = new RelayRoom(client, m.RoomId, m.RoomName, m.MasterId, TypedValues.FromTable(m.Properties));
        var players = m.Players.Select(Player);
        if (State != RelayState.Joining) return;
        bool created = joining == JoinKind.Create;
        joining = JoinKind.None;
        Connection.RedirectDone();
        foreach (var p in players) room.AddPlayer(p);
        CurrentRoom = room;
        State = RelayState.InRoom;
        client.Views.RoomJoined();
        Log.Info($"Relay: in room {room.Name} with {room.PlayerCount} player(s), master {room.MasterId}.");
        if (created) Notify<IMatchmakingCallbacks>(t => t.OnCreatedRoom());
        Notify<IMatchmakingCallbacks>(t => t.OnJoinedRoom());
    }

    public void ReceiveLeftRoom()
    {
        if (!client.InRoom) return;
        LeaveRoomHere();
        State = RelayState.ConnectedToMaster;
        Notify<IMatchmakingCallbacks>(t => t.OnLeftRoom());
        Notify<IConnectionCallbacks>(t => t.OnConnectedToMaster());
    }

    private void LeaveRoomHere()
    {
        CurrentRoom = null;
        leaveRequested = false;
        Connection.DropHeldMessages();
        levelToLoad = -1;
        client.Views.ForgetAllViews();
    }

    // ---- what the room says ----

    private RelayPlayer Player(PlayerInfo info) =>
        info.Id == LocalPlayerId ? new(info.Id, info.Name, true, Connection.LocalPlayerProperties.Clone()) : new(info.Id, info.Name, false);

    public void ReceivePlayerEntered(PlayerInfo info)
    {
        var player = Player(info);
        if (CurrentRoom is not { } room) return;
        room.AddPlayer(player);
        Notify<IInRoomCallbacks>(t => t.OnPlayerEnteredRoom(player));
    }

    public void ReceivePlayerProperties(int playerId, RoomProperties changed)
    {
        if (CurrentRoom?.Find(playerId) is not { } player) return;
        player.Properties.Merge(changed);
        Notify<IInRoomCallbacks>(t => t.OnPlayerPropertiesUpdate(player, changed));
    }

    public void ReceivePlayerLeft(int playerId)
    {
        if (CurrentRoom is not { } room) return;
        var player = room.RemovePlayer(playerId) ?? new RelayPlayer(playerId, "", false);
        Notify<IInRoomCallbacks>(t => t.OnPlayerLeftRoom(player));
    }

    public void ReceiveMasterChanged(int playerId)
    {
        if (CurrentRoom is not { } room) return;
        room.MasterId = playerId;
        var master = room.Find(playerId) ?? new RelayPlayer(playerId, "", playerId == LocalPlayerId);
        Notify<IInRoomCallbacks>(t => t.OnMasterClientSwitched(master));
    }

    public void ReceivePropertiesChanged(RoomProperties changed)
    {
        if (CurrentRoom is not { } room) return;
        room.Properties.Merge(changed);
        Notify<IInRoomCallbacks>(t => t.OnRoomPropertiesUpdate(changed));
    }

    /// <summary>
    /// The master's level: loaded at the end of this frame. Room messages that follow are held until it has
    /// loaded, so objects made for the new scene are not built into the old one.
    /// </summary>
    public void ReceiveLoadLevel(int sceneIndex)
    {
        if (!client.InRoom || !AutomaticallySyncScene) return;
        if (sceneIndex < 0 || sceneIndex >= engine.Scenes.List.Count)
        {
            Log.Warning($"Relay: the room's master loads scene {sceneIndex}, which this game does not have.");
            Notify<IInRoomCallbacks>(t => t.OnLevelRefused(sceneIndex));
            return;
        }
        if (AcceptsLevel is { } accepts && !accepts(sceneIndex))
        {
            Log.Warning($"Relay: the room's master loads scene {sceneIndex} ({engine.Scenes.List[sceneIndex].Name}), which this game does not load from the relay.");
            Notify<IInRoomCallbacks>(t => t.OnLevelRefused(sceneIndex));
            return;
        }
        Log.Info($"Relay: loading scene {sceneIndex} ({engine.Scenes.List[sceneIndex].Name}) for the room.");
        engine.Scenes.LoadScene(sceneIndex);
        Connection.HoldForLevel();
        levelToLoad = sceneIndex;
    }

    /// <summary>True once the level asked for has loaded (the load runs at the end of the frame it was asked in).</summary>
    public bool LevelLoaded() => !engine.Scenes.LoadPending && engine.Scenes.Active?.BuildIndex == levelToLoad;

    /// <summary>The level held for has loaded: the room's messages flow again.</summary>
    public void LevelDone() => levelToLoad = -1;
}
