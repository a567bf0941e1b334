using System.Numerics;
using Pitstake.Platform.Core;
using Pitstake.Platform.Net;
using Pitstake.Protocol.Transport;
using Pitstake.Server;

namespace Pitstake.Tests.Net;

/// <summary>
/// Headless games and the real relay on one memory hub, the games stepped in turn and the relay polled after them.
/// The hub's, the relay's and the clients' clocks are the rig's game time, so delays and rates follow the fixed
/// steps alone.
/// </summary>
public sealed class RelayRig : IDisposable
{
    public const string CarTemplate = "car";

    private readonly List<Action> servers = new();

    public RelayRig(int games = 2, MemoryLinkOptions? link = null, int seed = 1, float frameSeconds = 1f / 60f, bool withRelay = true)
    {
        FrameSeconds = frameSeconds;
        Hub = new MemoryTransportHub(() => TimeSpan.FromSeconds(Now), link, seed);
        if (withRelay)
        {
            Relay = new RelayServer(Hub.Server, new ServerSettings(), () => TimeSpan.FromSeconds(Now), RelayLog.Add);
            Relay.Start();
            servers.Add(Relay.Poll);
        }
        for (int i = 0; i < games; i++) Games.Add(NewGame(Hub));
    }

    /// <summary>The relay under test; none when the rig was made without one.</summary>
    public RelayServer? Relay { get; }

    public List<string> RelayLog { get; } = new();

    public double Now { get; private set; }
    public float FrameSeconds { get; }
    public MemoryTransportHub Hub { get; }
    public List<Engine> Games { get; } = new();
    public List<Recorder> Records { get; } = new();

    public RelayClient Client(int i) => RelayClient.Of(Games[i]);

    /// <summary>Something more to poll after the games each frame.</summary>
    public void AddServer(Action poll) => servers.Add(poll);

    /// <summary>One frame of every game, then the relay. Games listed in <paramref name="paused"/> sit this frame out.</summary>
    public void Step(int frames = 1, params int[] paused)
    {
        for (int f = 0; f < frames; f++)
        {
            for (int i = 0; i < Games.Count; i++)
                if (!paused.Contains(i)) Games[i].Step(1, FrameSeconds);
            foreach (var poll in servers) poll();
            Now += FrameSeconds;
        }
    }

    public void RunFor(double seconds, params int[] paused) => Step((int)Math.Ceiling(seconds / FrameSeconds - 1e-6), paused);

    /// <summary>Steps until every listed game's recorder has seen the event, or fails after a few seconds of game time.</summary>
    public void StepUntil(Func<bool> done, double maxSeconds = 5)
    {
        for (double t = 0; t < maxSeconds; t += FrameSeconds)
        {
            if (done()) return;
            Step();
        }
        Assert.True(done(), "not reached in the game time allowed");
    }

    /// <summary>Game 0 creates a room with these properties, the others join it at random.</summary>
    public void IntoOneRoom(RoomProperties? properties = null)
    {
        for (int i = 0; i < Games.Count; i++) Client(i).Connect();
        StepUntil(() => Enumerable.Range(0, Games.Count).All(i => Client(i).IsConnected));
        Client(0).CreateRoom(new RoomOptions { MaxPlayers = 2, CustomRoomProperties = properties ?? new RoomProperties() });
        StepUntil(() => Client(0).InRoom);
        for (int i = 1; i < Games.Count; i++) Client(i).JoinRandomRoom();
        StepUntil(() => Enumerable.Range(0, Games.Count).All(i => Client(i).InRoom && Client(i).CurrentRoom!.PlayerCount == Games.Count));
    }

    public T? Find<T>(int game) where T : class => Games[game].Scenes.Active!.FindObjectOfType<T>();

    public List<T> FindAll<T>(int game) where T : class => Games[game].Scenes.Active!.FindObjectsOfType<T>();

    public void Dispose()
    {
        foreach (var g in Games) g.Dispose();
    }

    private Engine NewGame(MemoryTransportHub hub)
    {
        var engine = TestEngine.Create();
        foreach (var name in new[] { "netmain", "track1", "track2" })
            engine.Scenes.Register(name, s => s.Create("ground " + name));
        engine.Scenes.LoadNow("netmain");
        var client = RelayClient.Of(engine);
        client.TransportFactory = () => hub.CreateClient();
        client.Clock = () => Now;
        client.Templates.Register(new ObjectTemplate(CarTemplate, () =>
        {
            var car = new GameObject("car");
            var view = car.AddComponent<NetworkView>();
            var stream = car.AddComponent<PoseStreamer>();
            car.AddComponent<CallLog>();
            view.ObservedComponents.Add(stream);
            view.Synchronization = ViewSynchronization.Unreliable;
            return car;
        }));
        var recorder = new Recorder();
        client.AddCallbackTarget(recorder);
        Records.Add(recorder);
        return engine;
    }

    /// <summary>Streams its object's position and a counter; the copy keeps what it read.</summary>
    public sealed class PoseStreamer : Component, IObservedComponent
    {
        public int Sent, Received, Counter;
        public Vector3 LastPosition;
        public List<double> ReceivedAt { get; } = new();

        public void OnSerializeView(RelayStreamData stream)
        {
            if (stream.IsWriting)
            {
                stream.Send(Transform.Position);
                stream.Send(++Counter);
                Sent++;
                return;
            }
            if (stream.TryReceive(out Vector3 position) && stream.TryReceive(out int counter))
            {
                LastPosition = position;
                Counter = counter;
                Received++;
                ReceivedAt.Add(Engine.Time.TimeExact);
            }
        }
    }

    /// <summary>Remote calls that arrived, in order.</summary>
    public sealed class CallLog : Component
    {
        public List<string> Calls { get; } = new();

        [RelayCall] private void ChatMessage() => Calls.Add("ChatMessage");
        [RelayCall] private void Lap(int n, string who) => Calls.Add($"Lap {n} {who}");
    }

    /// <summary>Every callback as a short line, in the order delivered, with the frame it came in.</summary>
    public sealed class Recorder : IConnectionCallbacks, ILobbyCallbacks, IMatchmakingCallbacks, IInRoomCallbacks
    {
        public List<string> Events { get; } = new();

        public bool Saw(string e) => Events.Contains(e);

        public void OnConnectedToMaster() => Events.Add("master");
        public void OnDisconnected(string cause) => Events.Add("disconnected");
        public void OnJoinedLobby() => Events.Add("lobby");
        public void OnJoinedRoom() => Events.Add("joined");
        public void OnJoinRandomFailed(short code, string message) => Events.Add("random failed");
        public void OnCreatedRoom() => Events.Add("created");
        public void OnCreateRoomFailed(short code, string message) => Events.Add("create failed");
        public void OnLeftRoom() => Events.Add("left room");
        public void OnPlayerEnteredRoom(RelayPlayer player) => Events.Add($"entered {player.Id}");
        public void OnPlayerLeftRoom(RelayPlayer player) => Events.Add($"player left {player.Id}");
        public void OnMasterClientSwitched(RelayPlayer master) => Events.Add($"master is {master.Id}");
        public void OnRoomPropertiesUpdate(RoomProperties changed) => Events.Add($"properties {changed}");
    }
}
