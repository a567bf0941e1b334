/*
 * Drives game clients through a master that answers room requests with a redirect, and checks
 * where they end up and what they report. The constructor lays out three endpoints on one rig: the
 * RedirectingMaster on the rig's own hub, a real RelayServer on a second hub, and a third hub that
 * is not started. Each client's RoomServerTransportFactory notes the address it is asked for and
 * picks one of the last two by host name. A test connects its clients first, then makes a request
 * and steps the rig until the result shows in the clients, the recorded events or the servers.
 */
using System.Numerics;
using Pitstake.Platform.Net;
using Pitstake.Protocol.Transport;
using Pitstake.Server;

namespace Pitstake.Tests.Net;

/// <summary>
/// Two games on a master that keeps its rooms on a second relay: each creation and random join comes back as a
/// redirect, which the client follows to that relay's room. Everything runs on the rig's game time.
/// </summary>
public sealed class RedirectTests : IDisposable
{
    /// <summary>
    /// Without its own relay, the rig leaves its hub's server free for the redirecting master to
    /// listen on.
    /// </summary>
    private readonly RelayRig rig = new(withRelay: false);
    private readonly RelayServer roomServer;
    private readonly RedirectingMaster master;
    /// <summary>
    /// Filled by the transport factory, so it holds one entry, in order, for each connection a
    /// client opens because of a redirect.
    /// </summary>
    private readonly List<(string Host, int Port)> asked = new();
    private readonly TicketLog tickets = new();

    private sealed class TicketLog : IRaceWitness
    {
        public List<string> Redeemed { get; } = new();

        /// <summary>
        /// Noting each call, not just the last ticket, lets a test see a ticket redeemed twice as
        /// well as one not redeemed.
        /// </summary>
        public Guid? Redeem(string ticket)
        {
            Redeemed.Add(ticket);
            return null;
        }

        public void Started(string roomId, RaceRacer first, RaceRacer second, string? track, string? stake) { }

        public void Called(string roomId, RaceRacer caller) { }
    }

    public RedirectTests()
    {
        var roomHub = new MemoryTransportHub(() => TimeSpan.FromSeconds(rig.Now));
        roomServer = new RelayServer(roomHub.Server, new ServerSettings(), () => TimeSpan.FromSeconds(rig.Now)) { Witness = tickets };
        roomServer.Start();
        // Never started: whoever is sent there finds nothing listening.
        var nowhere = new MemoryTransportHub(() => TimeSpan.FromSeconds(rig.Now));
        rig.AddServer(() => nowhere.Server.Poll(new Deaf()));
        master = new RedirectingMaster(rig.Hub.Server, roomServer);
        rig.Hub.Server.Start();
        rig.AddServer(master.Poll);
        rig.AddServer(roomServer.Poll);
        for (int i = 0; i < rig.Games.Count; i++)
        {
            // Only the host decides the hub, while the port is merely recorded. A host other than
            // RoomHost gets the hub with no listener, which is how "gone.example" becomes an
            // unreachable server.
            rig.Client(i).RoomServerTransportFactory = (host, port) =>
            {
                asked.Add((host, port));
                return host == RedirectingMaster.RoomHost ? roomHub.CreateClient() : nowhere.CreateClient();
            };
        }
    }

    private void Connect(int game)
    {
        rig.Client(game).Connect();
        rig.StepUntil(() => rig.Client(game).IsConnected);
    }

    [Fact]
    public void A_created_room_and_a_random_join_both_land_in_the_room_on_the_other_server()
    {
        var (a, b) = (rig.Client(0), rig.Client(1));
        Connect(0);
        Connect(1);
        a.CreateRoom(new RoomOptions { MaxPlayers = 2, CustomRoomProperties = new RoomProperties { { "track", 2 }, { "pit", 30 } } });
        rig.StepUntil(() => a.InRoom);
        // The client has now connected to two servers, yet "master" stands here once and there is
        // no "disconnected": the hop is not reported to the game.
        Assert.Equal(["master", "created", "joined"], rig.Records[0].Events);
        b.JoinRandomRoom();
        // Two conditions, because the joiner and the player already in the room learn of the join
        // from separate messages.
        rig.StepUntil(() => b.InRoom && rig.Records[0].Saw($"entered {b.LocalPlayerId}"));
        Assert.Equal(["master", "joined"], rig.Records[1].Events);

        // Single also proves that the random join used the existing room and made no second one.
        string roomId = Assert.Single(roomServer.Master.Rooms).Listing.RoomId;
        Assert.Equal(new[] { roomId, roomId }, master.Redirects);
        Assert.Equal(new[] { (RedirectingMaster.RoomHost, (int)RedirectingMaster.RoomPort), (RedirectingMaster.RoomHost, (int)RedirectingMaster.RoomPort) }, asked);
        // Both left the master for the room's server, and say there who they are.
        rig.StepUntil(() => master.Connections.Count == 0);
        Assert.Equal(2, roomServer.ConnectionCount);
        Assert.True(roomServer.TryGetPlayer(a.LocalPlayerId, out _) && roomServer.TryGetPlayer(b.LocalPlayerId, out _));
        Assert.Equal(roomId, a.CurrentRoom!.Id);
        Assert.Equal(roomId, b.CurrentRoom!.Id);
        Assert.True(a.IsMasterClient);
        Assert.True(b.CurrentRoom.TryGetInt("pit", out int pit) && pit == 30);

        // The room relays between them as any room does.
        var car = a.Instantiate(RelayRig.CarTemplate, new Vector3(1, 2, 3), Quaternion.Identity);
        car.GetComponent<NetworkView>()!.Rpc("Lap", RpcTarget.Others, 1, "redirected");
        int viewId = car.GetComponent<NetworkView>()!.ViewId;
        // While the view is missing the left side is null, and null == 1 is false, so stepping
        // goes on until the copy exists and has its call.
        rig.StepUntil(() => b.FindView(viewId)?.GetComponent<RelayRig.CallLog>()!.Calls.Count == 1);
        Assert.Equal(["Lap 1 redirected"], b.FindView(viewId)!.GetComponent<RelayRig.CallLog>()!.Calls);
    }

    [Fact]
    public void The_ticket_of_the_first_hello_goes_on_to_the_rooms_server()
    {
        var a = rig.Client(0);
        a.Ticket = "ticket-of-a";
        Connect(0);
        // The client has already dropped its ticket once the master has greeted it, so what the
        // room's server redeems below was kept for the redirect.
        Assert.Null(a.Ticket);
        a.CreateRoom(new RoomOptions { MaxPlayers = 2 });
        rig.StepUntil(() => a.InRoom);
        Assert.Equal(["ticket-of-a"], tickets.Redeemed);
    }

    public enum Failure { ServerUnreachable, RoomGone }

    /// <summary>
    /// An unreachable server ends in a disconnection whichever request led there. A missing room
    /// fails the request itself, so the event differs between creating and joining.
    /// </summary>
    [Theory]
    [InlineData(Failure.ServerUnreachable, true, "disconnected")]
    [InlineData(Failure.ServerUnreachable, false, "disconnected")]
    [InlineData(Failure.RoomGone, true, "create failed")]
    [InlineData(Failure.RoomGone, false, "random failed")]
    public void A_redirect_that_leads_nowhere_is_reported_as_a_disconnection_or_a_failed_join(Failure failure, bool create, string reported)
    {
        var (a, b) = (rig.Client(0), rig.Client(1));
        Connect(0);
        // A random join needs an open room; without one the master answers with a failure itself,
        // and "random failed" would appear with no redirect followed.
        if (!create)
        {
            a.CreateRoom(new RoomOptions { MaxPlayers = 2 });
            rig.StepUntil(() => a.InRoom);
        }
        Connect(1);
        // Set only now, after the first game's own creation has been redirected properly. The
        // fresh Guid is an id that no room on the server has.
        if (failure == Failure.ServerUnreachable) master.RedirectHost = "gone.example";
        else master.RedirectRoomId = Guid.NewGuid().ToString();

        if (create) b.CreateRoom(new RoomOptions { MaxPlayers = 2 });
        else b.JoinRandomRoom();
        rig.StepUntil(() => rig.Records[1].Events.Count > 1, 10);
        // One more second lets a surplus event show up, such as a disconnection after the failed
        // join, which the exact list below would catch.
        rig.RunFor(1);

        Assert.Equal(new[] { "master", reported }, rig.Records[1].Events);
        Assert.False(b.InRoom);
        // A room that is gone costs only the request: the client is back at the master and can ask
        // again.
        Assert.Equal(failure == Failure.ServerUnreachable ? RelayState.Disconnected : RelayState.ConnectedToMaster, b.State);
    }

    public void Dispose() => rig.Dispose();

    private sealed class Deaf : IServerTransportHandler
    {
        public void OnConnected(int connectionId) { }
        public void OnDisconnected(int connectionId, string reason) { }
        public void OnReceived(int connectionId, ReadOnlySpan<byte> data, bool reliable) { }
    }
}
