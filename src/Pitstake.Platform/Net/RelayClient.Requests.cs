using System.Numerics;
using Pitstake.Platform.Core;

namespace Pitstake.Platform.Net;

public sealed partial class RelayClient
{
    private enum JoinKind { None, Random, Create }

    private JoinKind joining;

    // Asked for, not yet sent: a leave goes out at the end of the frame, after the remote calls of that frame.
    private bool leaveRequested;

    /// <summary>Connects with <see cref="Settings"/>; <see cref="IConnectionCallbacks.OnConnectedToMaster"/> or OnDisconnected follows.</summary>
    public void Connect()
    {
        if (State != RelayState.Disconnected)
        {
            Log.Warning($"Relay: connect asked while {State}; ignored.");
            return;
        }
        State = RelayState.Connecting;
        OpenTransport();
    }

    /// <summary>Closes the connection; OnDisconnected follows, as for a lost one.</summary>
    public void Disconnect()
    {
        if (State == RelayState.Disconnected) return;
        if (leaveRequested) FlushLeave();
        CloseTransport();
        GoDisconnected("Disconnected by the client.");
    }

    public void JoinLobby()
    {
        if (State != RelayState.ConnectedToMaster)
        {
            Log.Warning($"Relay: lobby join asked while {State}; ignored.");
            return;
        }
        State = RelayState.JoiningLobby;
        SendJoinLobby();
    }

    /// <summary>Joins any open, visible room with a free place; OnJoinedRoom or OnJoinRandomFailed follows.</summary>
    public void JoinRandomRoom() => JoinRandomRoom(null);

    /// <summary>
    /// A random join that takes only a room whose one member has waited in it at least <paramref name="minCreatorWait"/>
    /// (none: any room); OnJoinedRoom or OnJoinRandomFailed follows.
    /// </summary>
    public void JoinRandomRoom(TimeSpan? minCreatorWait)
    {
        if (!CanJoin("random join")) return;
        State = RelayState.Joining;
        joining = JoinKind.Random;
        SendJoinRandom(minCreatorWait is { } wait ? (int)Math.Clamp(wait.TotalMilliseconds, 0, int.MaxValue) : null);
    }

    /// <summary>Creates a room and joins it; OnCreatedRoom then OnJoinedRoom, or OnCreateRoomFailed, follows.</summary>
    public void CreateRoom(RoomOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (!CanJoin("room creation")) return;
        State = RelayState.Joining;
        joining = JoinKind.Create;
        SendCreateRoom(options);
    }

    /// <summary>
    /// Leaves the room; OnLeftRoom and then OnConnectedToMaster follow. The leave is sent at the end of the frame,
    /// so a remote call made just after it in the same frame still reaches the room.
    /// </summary>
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

    /// <summary>Master client only: every client of the room, this one included, loads the scene at this scene-list position.</summary>
    public void LoadLevel(int sceneIndex)
    {
        if (!IsMasterClient || State != RelayState.InRoom)
        {
            Log.Warning($"Relay: level {sceneIndex} load asked by a client that is not the room's master; ignored.");
            return;
        }
        if (sceneIndex < 0 || sceneIndex >= engine.Scenes.List.Count)
            throw new UnknownSceneException($"No scene at position {sceneIndex}; the list has {engine.Scenes.List.Count}: {engine.Scenes.Names}.");
        SendLoadLevel(sceneIndex);
    }

    /// <summary>
    /// Builds the template of this name (from <see cref="Templates"/>, else the engine's templates) here, owned by
    /// this client, and has every other client of the room build the same. The object carries a <see cref="NetworkView"/>.
    /// </summary>
    public GameObject Instantiate(string templateName, Vector3 position, Quaternion rotation, byte group = 0)
    {
        if (State != RelayState.InRoom) throw new InvalidOperationException($"Networked creation of '{templateName}' needs a room; the client is {State}.");
        var template = FindTemplate(templateName) ?? throw new InvalidOperationException($"No network template '{templateName}'. Registered: {string.Join(", ", Templates.Names)}.");
        int viewId = NextViewId();
        var obj = Build(template, viewId, LocalPlayerId, position, rotation, group);
        SendInstantiate(viewId, templateName, position, rotation, group);
        return obj;
    }

    /// <summary>Removes a networked object this client owns, here and on every other client; any other object only here.</summary>
    public void Destroy(GameObject obj)
    {
        if (obj.GetComponent<NetworkView>() is { IsNetworked: true } view && view.Client == this)
        {
            if (!view.IsMine)
            {
                Log.Warning($"Relay: '{obj.Name}' belongs to player {view.OwnerId}; only its owner removes it for the room.");
                return;
            }
            if (State == RelayState.InRoom) SendDestroy(view.ViewId);
        }
        engine.Destroy(obj);
    }

    internal void SetRoomProperties(RelayRoom room, RoomProperties changes)
    {
        if (room != CurrentRoom || State != RelayState.InRoom)
        {
            Log.Warning("Relay: room properties set outside the room; ignored.");
            return;
        }
        var copy = changes.Clone();
        room.Properties.Merge(copy);
        SendSetProperties(copy);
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

    private ObjectTemplate? FindTemplate(string name) => Templates.Find(name) ?? engine.FindTemplate(name);

    private void FlushLeave()
    {
        leaveRequested = false;
        SendLeaveRoom();
    }
}
