using System.Numerics;
using Pitstake.Platform.Core;
using Pitstake.Protocol;
using Pitstake.Protocol.Transport;

namespace Pitstake.Platform.Net;

/// <summary>
/// This game's link to the relay service: the connection, the lobby, the room, networked objects, remote calls,
/// observed streams and scene synchronisation. One per engine (<see cref="Of"/>). Requests return at once; their
/// outcomes arrive as callbacks on the registered targets, on the main thread, in the engine's frame: the transport
/// is polled once per frame before the physics steps, and owned views are streamed after the late updates.
/// </summary>
/// <remarks>
/// The face the game sees. The work is in three pieces that share <see cref="State"/>: <see cref="RelayConnection"/>
/// (the link, the hello, what goes out and comes in, redirects), <see cref="RelayMatchmaking"/> (the lobby, joins,
/// the room and its level loads) and <see cref="RelayViews"/> (networked objects, remote calls, streams).
/// </remarks>
public sealed class RelayClient
{
    /// <summary>View ids per player: owner × 1000 + n, n from 1 to 999.</summary>
    public const int ViewsPerPlayer = 1000;

    private RelayClient(Engine engine)
    {
        Callbacks = new RelayCallbacks(engine);
        Connection = new RelayConnection(this, engine);
        Rooms = new RelayMatchmaking(this, engine);
        Views = new RelayViews(this, engine);
        engine.Loop.FrameStarting += Poll;
        engine.Loop.UpdatesDone += AfterUpdates;
        engine.Disposing += () => Connection.CloseTransport();
    }

    internal RelayCallbacks Callbacks { get; }
    internal RelayConnection Connection { get; }
    internal RelayMatchmaking Rooms { get; }
    internal RelayViews Views { get; }

    /// <summary>The relay client of this engine, made and hooked into its frame on first use.</summary>
    public static RelayClient Of(Engine engine)
    {
        var client = engine.Services.Get<RelayClient>();
        if (client is null)
        {
            client = new RelayClient(engine);
            engine.Services.Set(client);
        }
        return client;
    }

    // ---- the connection ----

    /// <summary>Where to connect and as which application: from the preferences, or --server HOST:PORT for one run.</summary>
    public RelaySettings Settings { get; set; } = RelaySettings.Default;

    /// <summary>The name the other players see; empty by default, at most the wire's string length.</summary>
    public string PlayerName
    {
        get => Connection.PlayerName;
        set => Connection.PlayerName = value;
    }

    /// <summary>
    /// The games service's relay ticket the next hello carries, so the relay credits this player's races; used
    /// once, then cleared. Null: the races are carried uncredited.
    /// </summary>
    public string? Ticket
    {
        get => Connection.Ticket;
        set => Connection.Ticket = value;
    }

    /// <summary>
    /// What this player tells the room's members about itself (such as "kind"), sent when it connects: a change
    /// takes effect at the next connection.
    /// </summary>
    public RoomProperties LocalPlayerProperties => Connection.LocalPlayerProperties;

    /// <summary>
    /// The clock round trips are measured on, in seconds. Real time by default; tests give the clock their
    /// transport's delays are counted on.
    /// </summary>
    public Func<double> Clock
    {
        get => Connection.Clock;
        set => Connection.Clock = value;
    }

    /// <summary>Seconds between pings while connected, measured on <see cref="Clock"/>.</summary>
    public double PingInterval
    {
        get => Connection.PingInterval;
        set => Connection.PingInterval = value;
    }

    /// <summary>Makes the link for each connection: UDP to <see cref="Settings"/> by default, a memory link in tests.</summary>
    public Func<IClientTransport> TransportFactory
    {
        get => Connection.TransportFactory;
        set => Connection.TransportFactory = value;
    }

    /// <summary>Makes the link to the server a redirect names: UDP by default, a memory link in tests.</summary>
    public Func<string, int, IClientTransport> RoomServerTransportFactory
    {
        get => Connection.RoomServerTransportFactory;
        set => Connection.RoomServerTransportFactory = value;
    }

    /// <summary>Bounds for what the service sends; a message outside them is dropped and counted.</summary>
    public ProtocolLimits Limits
    {
        get => Connection.Limits;
        set => Connection.Limits = value;
    }

    /// <summary>Messages from the service that could not be read, since the engine started.</summary>
    public int MalformedReceived => Connection.MalformedReceived;

    public RelayState State { get; internal set; } = RelayState.Disconnected;

    /// <summary>Accepted by the service: on the master server, in the lobby or in a room.</summary>
    public bool IsConnected => State is not (RelayState.Disconnected or RelayState.Connecting);

    public bool InLobby => State == RelayState.InLobby;

    public bool InRoom => State is RelayState.InRoom or RelayState.Leaving;

    /// <summary>This client is its room's master client: the one that loads levels for the room.</summary>
    public bool IsMasterClient => InRoom && CurrentRoom is { } room && room.MasterId == LocalPlayerId;

    /// <summary>The id the service gave this client when it connected; 0 before.</summary>
    public int LocalPlayerId => Connection.LocalPlayerId;

    /// <summary>The last round trip to the service and back, in milliseconds; 0 before the first is measured.</summary>
    public int RoundTripMs => Connection.RoundTripMs;

    /// <summary>Connects with <see cref="Settings"/>; <see cref="IConnectionCallbacks.OnConnectedToMaster"/> or OnDisconnected follows.</summary>
    public void Connect() => Connection.Connect();

    /// <summary>Closes the connection; OnDisconnected follows, as for a lost one.</summary>
    public void Disconnect() => Connection.Disconnect();

    // ---- matchmaking and the room ----

    public RelayRoom? CurrentRoom => Rooms.CurrentRoom;

    /// <summary>When the room's master client loads a level, this client loads the same scene-list position.</summary>
    public bool AutomaticallySyncScene
    {
        get => Rooms.AutomaticallySyncScene;
        set => Rooms.AutomaticallySyncScene = value;
    }

    /// <summary>
    /// Which scene-list positions this game loads when the room's master asks; any by default. A level it does not
    /// load is reported through <see cref="IInRoomCallbacks.OnLevelRefused"/>, and the room's messages go on.
    /// </summary>
    public Func<int, bool>? AcceptsLevel
    {
        get => Rooms.AcceptsLevel;
        set => Rooms.AcceptsLevel = value;
    }

    public void JoinLobby() => Rooms.JoinLobby();

    /// <summary>Joins any open, visible room with a free place; OnJoinedRoom or OnJoinRandomFailed follows.</summary>
    public void JoinRandomRoom() => JoinRandomRoom(null);

    /// <summary>
    /// A random join that takes only a room whose one member has waited in it at least <paramref name="minCreatorWait"/>
    /// (none: any room); OnJoinedRoom or OnJoinRandomFailed follows.
    /// </summary>
    public void JoinRandomRoom(TimeSpan? minCreatorWait) => Rooms.JoinRandomRoom(minCreatorWait);

    /// <summary>Creates a room and joins it; OnCreatedRoom then OnJoinedRoom, or OnCreateRoomFailed, follows.</summary>
    public void CreateRoom(RoomOptions options) => Rooms.CreateRoom(options);

    /// <summary>
    /// Leaves the room; OnLeftRoom and then OnConnectedToMaster follow. The leave is sent at the end of the frame,
    /// so a remote call made just after it in the same frame still reaches the room.
    /// </summary>
    public void LeaveRoom() => Rooms.LeaveRoom();

    /// <summary>Master client only: every client of the room, this one included, loads the scene at this scene-list position.</summary>
    public void LoadLevel(int sceneIndex) => Rooms.LoadLevel(sceneIndex);

    internal void SetRoomProperties(RelayRoom room, RoomProperties changes) => Rooms.SetRoomProperties(room, changes);

    // ---- networked objects, remote calls and streams ----

    /// <summary>Serialisations of owned views per second of game time.</summary>
    public int SerializationRate
    {
        get => Views.SerializationRate;
        set => Views.SerializationRate = value;
    }

    /// <summary>The templates networked creation builds by name.</summary>
    public NetworkTemplates Templates => Views.Templates;

    /// <summary>
    /// Builds the template of this name (from <see cref="Templates"/>, else the engine's templates) here, owned by
    /// this client, and has every other client of the room build the same. The object carries a <see cref="NetworkView"/>.
    /// </summary>
    public GameObject Instantiate(string templateName, Vector3 position, Quaternion rotation, byte group = 0) =>
        Views.Instantiate(templateName, position, rotation, group);

    /// <summary>Removes a networked object this client owns, here and on every other client; any other object only here.</summary>
    public void Destroy(GameObject obj) => Views.Destroy(obj);

    /// <summary>The shared object with this view id, if this client holds it.</summary>
    public NetworkView? FindView(int viewId) => Views.FindView(viewId);

    internal int ViewCount => Views.ViewCount;

    internal void SendRpc(NetworkView view, string method, RpcTarget target, object[] args) => Views.SendRpc(view, method, target, args);

    internal void ForgetView(NetworkView view) => Views.ForgetView(view);

    // ---- callbacks and the frame ----

    /// <summary>Registers an object for whichever callback interfaces it implements; a second registration is ignored.</summary>
    public void AddCallbackTarget(object target) => Callbacks.Add(target);

    public void RemoveCallbackTarget(object target) => Callbacks.Remove(target);

    /// <summary>The frame's start: takes in what the transport received and delivers the callbacks.</summary>
    internal void Poll() => Connection.Poll();

    /// <summary>After the frame's updates: sends a leave asked for in this frame, then the due streams.</summary>
    internal void AfterUpdates()
    {
        if (Rooms.LeaveRequested)
        {
            Views.SendFinalStreams();
            Rooms.FlushLeave();
        }
        Views.SerializeOwnedViews();
    }
}
