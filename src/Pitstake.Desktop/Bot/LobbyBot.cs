using Pitstake.Game.ai;
using Pitstake.Game.content.race;
using Pitstake.Game.online;
using Pitstake.Game.profile;
using Pitstake.Game.race;
using Pitstake.Game.vehicle;
using Pitstake.Platform.Core;
using Pitstake.Platform.Net;

namespace Pitstake.Desktop.Bot;

/// <summary>
/// A computer driver that fills empty rooms: connects, waits in the lobby, asks every second for a room whose
/// creator has waited <see cref="CreatorWait"/>, and races it. The race scene's online set-up makes its car as
/// for a person; this hands that car to the offline opponent's driver, then leaves once the race is over and goes
/// back to the lobby. It never creates a room, and tells the room it is a computer driver. A lost server is
/// tried again after <see cref="ReconnectBackoff"/>'s waits. Every wait is in game time.
/// </summary>
public sealed class LobbyBot : Component, IRaceRoom, IConnectionCallbacks, ILobbyCallbacks, IMatchmakingCallbacks, IInRoomCallbacks
{
    public const double JoinIntervalSeconds = 1.0;
    /// <summary>A room whose master has not started the race by then is left.</summary>
    public const double LevelWaitSeconds = 30.0;
    /// <summary>Kept in the race after its own car has crossed the line, so the finish goes out before the leave.</summary>
    public const double AfterFinishSeconds = 3.0;
    /// <summary>A race still going this long after its load (a car stuck off the road) is given up.</summary>
    public const double RaceLimitSeconds = 300.0;
    public const string DefaultName = "Computer driver";

    private readonly ReconnectBackoff backoff = new();
    private RelayClient? relay;
    private double reconnectAt;
    private double nextJoinAt = double.PositiveInfinity;
    private double roomSince, raceSince;
    private double? finishedAt;
    private carcontr? driven;
    private carsteeringai? driver;
    private string? colliderTag;

    /// <summary>How long a room's one member must have waited in it before this bot takes it.</summary>
    public TimeSpan CreatorWait { get; set; } = TimeSpan.FromSeconds(8);

    public int RacesDriven { get; private set; }

    /// <summary>Game time of each connection attempt, the first included.</summary>
    public List<double> ConnectAttempts { get; } = new();

    private RelayClient Relay => relay ?? throw new InvalidOperationException("LobbyBot: not awake yet.");

    private double Now => Engine.Time.TimeExact;

    public static LobbyBot AddTo(Engine engine, TimeSpan creatorWait) =>
        engine.ActiveScene.Create(nameof(LobbyBot)).AddComponent<LobbyBot>(b => b.CreatorWait = creatorWait);

    protected override void Awake()
    {
        Engine.DontDestroyOnLoad(GameObject);
        relay = RelayClient.Of(Engine);
        relay.AddCallbackTarget(this);
        if (relay.PlayerName.Length == 0) relay.PlayerName = DefaultName;
        relay.LocalPlayerProperties.Set(PlayerKind.Key, PlayerKind.ComputerDriver);
        raceroom.use(Engine, this);
        // The race scene's online set-up makes this game's car through the relay, as for a person.
        Engine.Prefs.SetIntForThisRun(prefkeys.online, 1);
        Engine.Prefs.SetIntForThisRun(prefkeys.train, 0);
    }

    protected override void OnDestroy()
    {
        relay?.RemoveCallbackTarget(this);
        raceroom.use(Engine, null);
    }

    protected override void Update()
    {
        var client = Relay;
        double now = Now;
        if (client.State == RelayState.Disconnected && now >= reconnectAt) Connect(now);
        if (client.InLobby && now >= nextJoinAt)
        {
            nextJoinAt = double.PositiveInfinity;
            client.JoinRandomRoom(CreatorWait);
        }
        if (client.State == RelayState.InRoom) InRoom(client, now);
    }

    private void Connect(double now)
    {
        // The next attempt is set when this one fails.
        reconnectAt = double.PositiveInfinity;
        ConnectAttempts.Add(now);
        var client = Relay;
        client.Settings = RelaySettings.FromPreferences(Engine.Prefs);
        client.Connect();
    }

    private void InRoom(RelayClient client, double now)
    {
        var room = client.CurrentRoom!;
        TakeTheWheel(now);
        if (room.PlayerCount < 2)
        {
            Leave(driven is null ? "the room's creator left before the race" : "the other player has left");
            return;
        }
        if (driven is null)
        {
            if (now - roomSince >= LevelWaitSeconds) Leave($"no race began within {LevelWaitSeconds:0} s");
            return;
        }
        var status = Engine.ActiveScene.FindObjectOfType<RaceStatus>();
        if (finishedAt is null && status is { playerFinishStep: >= 0 }) finishedAt = now;
        if (finishedAt is { } done && now - done >= AfterFinishSeconds) Leave($"race over ({status?.decided})");
        else if (now - raceSince >= RaceLimitSeconds) Leave($"race still going after {RaceLimitSeconds:0} s");
    }

    /// <summary>The car the online set-up made for this game goes to the computer driver, on the track's path.</summary>
    private void TakeTheWheel(double now)
    {
        if (driver is not null && colliderTag is not null && driven is { AI: true })
        {
            // The driver marks its car as the computer's for an offline race; here it is this game's own car,
            // whose finish the line must count as this player's.
            if (driver.collider is { } c) c.Tag = colliderTag;
            colliderTag = null;
        }
        if (driven is not null) return;
        if (Engine.ActiveScene.FindObjectOfType<playerspawner>()?.Player is not { } car) return;
        var ai = car.GetComponent<carsteeringai>();
        var path = Engine.ActiveScene.FindObjectOfType<waypoint>();
        if (ai is null || path is null)
        {
            Engine.Log.Warning($"bot: the car or the track has no computer driver set-up ({(ai is null ? "no carsteeringai" : "no path")}); leaving.");
            driven = car;
            Leave("cannot drive this race");
            return;
        }
        ai.mycar ??= car;
        ai.path = path.Transform;
        colliderTag = ai.collider?.Tag;
        ai.Enabled = true;
        driven = car;
        driver = ai;
        raceSince = now;
        RacesDriven++;
        Engine.Log.Info($"bot: driving race {RacesDriven} on {Engine.ActiveScene.Name}.");
    }

    private void Leave(string why)
    {
        Engine.Log.Info($"bot: leaving the room: {why}.");
        leaveroom();
    }

    private void BackToWaiting()
    {
        driven = null;
        driver = null;
        colliderTag = null;
        finishedAt = null;
        if (Engine.ActiveScene.Name != BotScene.Name) Engine.Scenes.LoadScene(BotScene.Name);
    }

    public void leaveroom()
    {
        if (Relay.State == RelayState.InRoom) Relay.LeaveRoom();
    }

    /// <summary>The finish line's "ChatMessage", as the network manager sends it for a person.</summary>
    public void sendChatMessage(endpoint line)
    {
        if (line.GetComponent<NetworkView>() is { } view) view.Rpc(endpoint.chatMessage, RpcTarget.All);
        else Engine.Log.Warning("bot: the finish line has no network view; \"ChatMessage\" not sent.");
    }

    public void OnConnectedToMaster()
    {
        backoff.Reset();
        var client = Relay;
        client.AutomaticallySyncScene = true;
        client.SerializationRate = networkmanager.serializationRate;
        client.JoinLobby();
    }

    public void OnDisconnected(string cause)
    {
        double wait = backoff.Next();
        reconnectAt = Now + wait;
        nextJoinAt = double.PositiveInfinity;
        Engine.Log.Info($"bot: no server ({cause}); trying again in {wait:0} s.");
        BackToWaiting();
    }

    public void OnJoinedLobby()
    {
        Engine.Log.Info("bot: in the lobby, looking for a room.");
        nextJoinAt = Now;
    }

    public void OnJoinedRoom()
    {
        roomSince = Now;
        Engine.Log.Info($"bot: joined room {Relay.CurrentRoom?.Name}.");
    }

    public void OnJoinRandomFailed(short code, string message) => nextJoinAt = Now + JoinIntervalSeconds;

    public void OnCreatedRoom() { }

    public void OnCreateRoomFailed(short code, string message) { }

    public void OnLeftRoom()
    {
        Engine.Log.Info("bot: back to the lobby.");
        BackToWaiting();
    }

    public void OnPlayerEnteredRoom(RelayPlayer player) { }

    public void OnPlayerLeftRoom(RelayPlayer player) { }

    public void OnMasterClientSwitched(RelayPlayer master) { }

    public void OnRoomPropertiesUpdate(RoomProperties changed) { }
}
