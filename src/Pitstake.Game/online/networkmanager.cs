using Pitstake.Game.profile;
using Pitstake.Game.race;
using Pitstake.Platform.Core;
using Pitstake.Platform.Net;
using Pitstake.Services.Client.Games;

namespace Pitstake.Game.online;

/// <summary>
/// The game's one link to the relay service: connects and disconnects on request, joins the lobby once
/// connected, joins a random room or creates a two-player room carrying the chosen track and stake, settles
/// the stake on a join, and keeps the flags the lobby polls. Made in the menu scene and kept across scene
/// loads, so the connection and the room outlast the race scene's load. It is also the race's room.
/// </summary>
public sealed class networkmanager : Component, IRaceRoom,
    IConnectionCallbacks, ILobbyCallbacks, IMatchmakingCallbacks, IInRoomCallbacks
{
    public const string trackKey = "track";
    public const string pitKey = "pit";
    public const int serializationRate = 10;

    /// <summary>The one manager of the game running on this thread; null until the first is made.</summary>
    public static networkmanager? Instance { get => current.Value; set => current.Value = value; }

    private static readonly EngineLocal<networkmanager> current = new();

    /// <summary>The manager of this engine's game, whatever thread asks; null until the first is made.</summary>
    public static networkmanager? In(Engine engine) => current.In(engine);

    /// <summary>Another player has entered the room this client is in; cleared only when this client leaves it.</summary>
    public bool readyToPlay;
    private byte maxPlayers = 2;
    public bool connected;
    public bool inlobby;
    public bool inroom;
    /// <summary>A disconnection of any cause since the lobby last cleared this.</summary>
    public bool failtoconnect;
    /// <summary>0: any track; 1 to 3: that track.</summary>
    public int trackNum;
    /// <summary>The stake in points.</summary>
    public int pitNum;

    private RelayClient? relay;
    /// <summary>A connect waits for the games service's relay ticket; a disconnect meanwhile calls it off.</summary>
    private bool awaitingTicket;

    /// <summary>The stake this client was charged on joining a room since the lobby's search began; 0 when none.</summary>
    public int StakeChargedOnJoin { get; set; }

    /// <summary>The stake charged for the race the lobby's last search started, wherever it was charged.</summary>
    public int StakePaid { get; set; }

    /// <summary>
    /// Why no online race can come of the lobby's search (the room could not be made, or its master loaded a scene
    /// that is no race of this room); null while nothing stands in its way. The lobby clears it as a search begins.
    /// </summary>
    public string? NoRace { get; set; }

    public const string createFailedNotice = "No room could be made: racing the computer";
    public const string levelRefusedNotice = "The online race could not be loaded: racing the computer";

    public byte MaxPlayers => maxPlayers;

    public RelayClient Relay => relay ?? throw new InvalidOperationException("networkmanager: not started; the relay client is taken when it wakes.");

    protected override void Awake()
    {
        if (Instance is { } first && first != this && GameObject.Alive(first.GameObject))
        {
            // Removal waits for the end of the frame; switched off now, the copy never runs a step without a relay.
            Enabled = false;
            Engine.Destroy(GameObject);
            return;
        }
        Engine.DontDestroyOnLoad(GameObject);
        Instance = this;
        relay = RelayClient.Of(Engine);
        relay.AddCallbackTarget(this);
        relay.AcceptsLevel = IsThisRoomsRace;
        raceroom.use(Engine, this);
    }

    protected override void OnDestroy()
    {
        if (Instance != this) return;
        relay?.RemoveCallbackTarget(this);
        raceroom.use(Engine, null);
        Instance = null;
    }

    protected override void FixedUpdate()
    {
        if (relay is not { } client) return;
        connected = client.IsConnected;
        inlobby = client.InLobby;
        inroom = client.InRoom;
    }

    public void connect()
    {
        // A signed-in player's hello carries a ticket, so the server credits the race to that player.
        if (GamesService.Active(Engine) is { IsAuthenticated: true } games)
        {
            awaitingTicket = true;
            games.RequestRelayTicket(ticket =>
            {
                if (!awaitingTicket) return;
                awaitingTicket = false;
                Relay.Ticket = ticket;
                connectnow();
            });
            return;
        }
        connectnow();
    }

    private void connectnow()
    {
        // The stored address, or the one given for this run.
        Relay.Settings = RelaySettings.FromPreferences(Engine.Prefs);
        Relay.Connect();
        Relay.SerializationRate = serializationRate;
    }

    public void Joinroom() => Relay.JoinRandomRoom();

    public void leaveroom() => Relay.LeaveRoom();

    public void disconnect()
    {
        awaitingTicket = false;
        Relay.Disconnect();
    }

    /// <summary>
    /// The finish line's "ChatMessage" to everyone in the room. A leave asked for in the same step is still
    /// on its way out, so the call goes out on the line's view now and is relayed before the leave is.
    /// </summary>
    public void sendChatMessage(endpoint line)
    {
        var view = line.GetComponent<NetworkView>();
        if (view is null)
        {
            Engine.Log.Warning("networkmanager: the finish line has no network view; \"ChatMessage\" not sent.");
            return;
        }
        view.Rpc(endpoint.chatMessage, RpcTarget.All);
    }

    public void OnConnectedToMaster()
    {
        Engine.Log.Info("ConnectedToMaster");
        Relay.AutomaticallySyncScene = true;
        Relay.JoinLobby();
    }

    public void OnDisconnected(string cause) => failtoconnect = true;

    public void OnJoinedLobby() => Engine.Log.Info("JoinedLobby");

    public void OnJoinedRoom()
    {
        settlestake();
        Engine.Log.Info("Joinedroom");
        Engine.Log.Info(Relay.CurrentRoom?.Name ?? "");
        Engine.Prefs.SetInt(prefkeys.online, 1);
    }

    public void OnJoinRandomFailed(short code, string message)
    {
        Engine.Log.Info("failed Joinedroom");
        Engine.Log.Info("create new one");
        createroom();
    }

    public void OnCreatedRoom() { }

    public void OnCreateRoomFailed(short code, string message)
    {
        Engine.Log.Warning($"networkmanager: no room made ({message}).");
        NoRace = createFailedNotice;
    }

    public void OnLevelRefused(int sceneIndex) => NoRace = levelRefusedNotice;

    /// <summary>
    /// Only a race scene comes from the relay, and when the room names its track, that track's: anything else
    /// would take this player's stake to a scene that is no race of this room.
    /// </summary>
    private bool IsThisRoomsRace(int sceneIndex)
    {
        if (sceneIndex < 1 || sceneIndex > scenenames.trackCount) return false;
        int track = 0;
        Relay.CurrentRoom?.TryGetInt(trackKey, out track);
        return track is < 1 or > scenenames.trackCount || track == sceneIndex;
    }

    public void OnLeftRoom()
    {
        Engine.Log.Info("room left");
        readyToPlay = false;
    }

    public void OnPlayerEnteredRoom(RelayPlayer player) => readyToPlay = true;

    public void OnPlayerLeftRoom(RelayPlayer player) { }

    public void OnMasterClientSwitched(RelayPlayer master) { }

    public void OnRoomPropertiesUpdate(RoomProperties changed) { }

    /// <summary>A joiner whose stake is above the room's pays it, and the room takes its track and stake.</summary>
    private void settlestake()
    {
        var room = Relay.CurrentRoom;
        if (room is null) return;
        room.TryGetInt(pitKey, out int pit);
        if (pit >= pitNum) return;
        room.SetProperties(RoomProps());
        var store = saveload.For(this);
        store.dataform.points -= pitNum;
        store.Save = true;
        StakeChargedOnJoin += pitNum;
        StakePaid += pitNum;
    }

    private void createroom() => Relay.CreateRoom(new RoomOptions
    {
        MaxPlayers = maxPlayers,
        EmptyRoomTtl = 0,
        IsVisible = true,
        IsOpen = true,
        CustomRoomProperties = RoomProps(),
    });

    private RoomProperties RoomProps()
    {
        var props = new RoomProperties();
        props.Add(trackKey, trackNum);
        props.Add(pitKey, pitNum);
        return props;
    }
}
