/*
 * Plays whole sessions over real sockets inside one process. The constructor starts the relay,
 * Game adds an engine with its client and recorder, and WaitFor drives them: each round steps the
 * games, polls the relay and then runs extraPolls. Games advance only inside WaitFor, so a test
 * alternates a request with a wait for its visible result. xUnit makes a new instance for each
 * test case, so relay, games and clock are not shared.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using Pitstake.Platform.Core;
using Pitstake.Platform.Net;
using Pitstake.Protocol.Transport;
using Pitstake.Server;
using Pitstake.Server.Udp;

namespace Pitstake.Tests.Net;

/// <summary>
/// The client's own UDP link against the real relay on a loopback port the system picks. The games step their
/// fixed frames; waits end on a condition, with a generous limit only against a hang.
/// </summary>
public sealed class UdpRelayClientTests : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private readonly UdpServerTransport transport = new(IPAddress.Loopback, 0);
    private readonly RelayServer server;
    private readonly List<Engine> games = new();
    private readonly List<Action> extraPolls = new();

    public UdpRelayClientTests()
    {
        // The relay lives on real elapsed time while the games step fixed frames, so the two
        // clocks drift apart and tests can wait for conditions but not for exact times.
        server = new RelayServer(transport, new ServerSettings(), () => clock.Elapsed);
        server.Start();
    }

    private (Engine Engine, RelayClient Client, RelayRig.Recorder Record) Game(int port)
    {
        var engine = TestEngine.Create();
        engine.Scenes.Register("netmain", s => s.Create("ground"));
        engine.Scenes.LoadNow("netmain");
        var client = RelayClient.Of(engine);
        // Only the port is replaced in the copied settings; it has to be set before the test calls
        // Connect.
        client.Settings = client.Settings with { Port = port };
        client.Templates.Register(new ObjectTemplate(RelayRig.CarTemplate, () =>
        {
            var car = new GameObject("car");
            var view = car.AddComponent<NetworkView>();
            view.ObservedComponents.Add(car.AddComponent<RelayRig.PoseStreamer>());
            view.Synchronization = ViewSynchronization.Unreliable;
            car.AddComponent<RelayRig.CallLog>();
            return car;
        }));
        var record = new RelayRig.Recorder();
        client.AddCallbackTarget(record);
        games.Add(engine);
        return (engine, client, record);
    }

    private void WaitFor(Func<bool> done, string what)
    {
        var waited = Stopwatch.StartNew();
        // The condition is tested before the time limit, so one that already holds costs no frame
        // and one met in the last round still passes.
        while (!done())
        {
            if (waited.Elapsed > Patience) throw new TimeoutException($"no {what} after {Patience.TotalSeconds} s");
            foreach (var g in games) g.Step(1);
            server.Poll();
            foreach (var poll in extraPolls) poll();
            // Gives loopback packets real time to arrive; without it the loop would spin through
            // many frames between two packets.
            Thread.Sleep(1);
        }
    }

    [Fact]
    public void Two_games_meet_over_udp_and_exchange_objects_calls_and_streams()
    {
        var (_, a, ra) = Game(transport.LocalPort);
        var (_, b, rb) = Game(transport.LocalPort);

        a.Connect();
        b.Connect();
        WaitFor(() => a.IsConnected && b.IsConnected, "connection");
        a.CreateRoom(new RoomOptions { MaxPlayers = 2, CustomRoomProperties = new RoomProperties { { "track", 3 }, { "pit", 20 } } });
        WaitFor(() => a.InRoom, "room");
        b.JoinRandomRoom();
        // Waits for both sides: b is in the room and a has heard of it, so the car is created with
        // both players present.
        WaitFor(() => b.InRoom && ra.Saw($"entered {b.LocalPlayerId}"), "join");
        Assert.True(b.CurrentRoom!.TryGetInt("track", out int track));
        Assert.Equal(3, track);

        var car = a.Instantiate(RelayRig.CarTemplate, new Vector3(1, 2, 3), Quaternion.Identity);
        int id = car.GetComponent<NetworkView>()!.ViewId;
        WaitFor(() => b.FindView(id) is not null, "the copy");
        var copy = b.FindView(id)!;
        car.GetComponent<NetworkView>()!.Rpc("Lap", RpcTarget.All, 1, "udp");
        car.Transform.Position = new Vector3(4, 5, 6);
        // Streams are sent unreliably, so this waits for whichever one carries the new position
        // rather than for the next one.
        WaitFor(() => copy.GetComponent<RelayRig.CallLog>()!.Calls.Count == 1
            && copy.GetComponent<RelayRig.PoseStreamer>()!.LastPosition == new Vector3(4, 5, 6), "the call and the stream");
        Assert.Equal(["Lap 1 udp"], copy.GetComponent<RelayRig.CallLog>()!.Calls);
        // Ends on a measured round trip or when the class clock passes 3 seconds, whichever comes
        // first; that clock started with the test, not here.
        WaitFor(() => a.RoundTripMs > 0 || clock.Elapsed > TimeSpan.FromSeconds(3), "a round trip");

        a.LeaveRoom();
        WaitFor(() => rb.Saw($"player left {a.LocalPlayerId}") && ra.Saw("left room"), "the leave");
        // The copy belongs to a, so it goes when a leaves, and b, now alone, is master.
        WaitFor(() => !copy.GameObject.IsAlive, "the copy's removal");
        Assert.True(b.IsMasterClient);
    }

    /// <summary>
    /// A master on one port sends both games to the relay on another: each leaves the master's link from inside
    /// its poll, opens one to the room's server and meets the other there.
    /// </summary>
    [Fact]
    public void Two_games_follow_a_redirect_to_the_room_on_another_port()
    {
        var masterTransport = new UdpServerTransport(IPAddress.Loopback, 0);
        // The fixture's relay is already running, so its port is known when the redirect is set
        // up.
        var master = new RedirectingMaster(masterTransport, server) { RedirectHost = "127.0.0.1", RedirectPort = (ushort)transport.LocalPort };
        masterTransport.Start();
        // WaitFor polls only the fixture's relay by itself; without this entry the master would
        // never answer.
        extraPolls.Add(master.Poll);
        try
        {
            var (_, a, ra) = Game(masterTransport.LocalPort);
            var (_, b, _) = Game(masterTransport.LocalPort);
            a.Connect();
            b.Connect();
            WaitFor(() => a.IsConnected && b.IsConnected, "connection to the master");
            a.CreateRoom(new RoomOptions { MaxPlayers = 2, CustomRoomProperties = new RoomProperties { { "pit", 20 } } });
            WaitFor(() => a.InRoom, "the created room");
            b.JoinRandomRoom();
            WaitFor(() => b.InRoom && ra.Saw($"entered {b.LocalPlayerId}"), "the join");
            // The whole list is compared: "master" stands there once and "disconnected" not at
            // all, so the move to the second link stays hidden from the game.
            Assert.Equal(new[] { "master", "created", "joined", $"entered {b.LocalPlayerId}" }, ra.Events);
            Assert.Equal(a.CurrentRoom!.Id, b.CurrentRoom!.Id);
            Assert.Equal(a.CurrentRoom.Id, Assert.Single(server.Master.Rooms).Listing.RoomId);
            WaitFor(() => master.Connections.Count == 0, "the master's links to close");
        }
        finally
        {
            // Dispose stops only the fixture's relay, so this transport is shut down here, also
            // when an assertion fails.
            masterTransport.Shutdown();
        }
    }

    /// <summary>
    /// Nothing on the port at all, or a socket there that never answers: either way the connect gives up after its
    /// few requests and the game hears of it as of any disconnection. The requests are counted where they land,
    /// so the bound holds however fast the machine is.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Connecting_where_no_relay_answers_fails_after_a_few_requests(bool silentListener)
    {
        // Binding to port 0 finds a free port. Closing the socket again gives the case with
        // nothing there; leaving it open gives the silent listener.
        using var listener = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        int port = ((IPEndPoint)listener.Client.LocalEndPoint!).Port;
        if (!silentListener) listener.Close();
        var (_, client, record) = Game(port);
        client.Connect();
        WaitFor(() => record.Saw("disconnected"), "disconnection");
        Assert.Equal(RelayState.Disconnected, client.State);
        Assert.Equal(["disconnected"], record.Events);
        if (!silentListener) return;

        int requests = 0;
        var from = new IPEndPoint(IPAddress.Any, 0);
        // Datagrams wait in the socket's buffer, so they can be counted after the client has given
        // up. At least one shows that it tried.
        while (listener.Available > 0)
        {
            listener.Receive(ref from);
            requests++;
        }
        Assert.InRange(requests, 1, UdpClientTransport.ConnectRequests);
    }

    public void Dispose()
    {
        // The games go first, while the relay they are linked to is still running.
        foreach (var g in games) g.Dispose();
        server.Stop();
    }
}
