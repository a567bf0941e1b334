/*
 * Runs the lobby grain in a one-silo Orleans test cluster and takes two nodes through registering,
 * seating, draining and going down. The fixture deploys the cluster before the first test of the
 * class and disposes it after the last. The test is one long sequence on the grain with key 0, so
 * each step relies on the state the earlier ones left.
 */
using Orleans.TestingHost;
using Pitstake.Server.Cluster;

namespace Pitstake.Relay.Tests.Cluster;

/// <summary>One silo in this process for the class: the lobby grain as nodes reach it, with their agents.</summary>
public sealed class LobbyGrainCluster : IAsyncLifetime
{
    public TestCluster Cluster { get; } = new TestClusterBuilder(1).Build();

    public Task InitializeAsync() => Cluster.DeployAsync();

    public async Task DisposeAsync() => await Cluster.DisposeAsync();
}

public sealed class LobbyGrainTests(LobbyGrainCluster silo) : IClassFixture<LobbyGrainCluster>
{
    /// <summary>
    /// Stands for a node's callback: it keeps the request bytes it was handed and answers with a
    /// fixed room id, which tells the test which agent the grain called.
    /// </summary>
    private sealed class Agent(string roomId) : INodeAgent
    {
        public List<byte[]> Asked { get; } = [];

        public Task<string?> CreateRoom(byte[] createRequest)
        {
            Asked.Add(createRequest);
            return Task.FromResult<string?>(roomId);
        }
    }

    private static RoomUpdate Open(string roomId, int players = 1) => new(roomId, true, players, 2, null);

    [Fact]
    public async Task Nodes_register_their_rooms_and_a_seat_goes_to_the_oldest_on_a_node_not_draining()
    {
        var grains = silo.Cluster.Client;
        var lobby = grains.GetGrain<ILobbyGrain>(0);
        var (agentA, agentB) = (new Agent("made-on-a"), new Agent("made-on-b"));
        var a = new LobbyNode("a-" + Guid.NewGuid(), "a.example", 5055);
        var b = new LobbyNode("b-" + Guid.NewGuid(), "b.example", 5055);
        long epoch = await lobby.Register(a, [Open("a1-" + a.NodeId)], load: 1, draining: false, grains.CreateObjectReference<INodeAgent>(agentA));
        Assert.Equal(epoch, await lobby.Register(b, [], load: 0, draining: false, grains.CreateObjectReference<INodeAgent>(agentB)));
        // Node b registered without rooms and adds its room only now, as batch 1 under the epoch
        // it was given, which makes a's room the older of the two.
        Assert.True(await lobby.Update(b.NodeId, epoch, 1, [Open("b1-" + b.NodeId)], load: 1));

        var seat = await lobby.TakeSeat(null);
        Assert.Equal(("a1-" + a.NodeId, a), (seat!.RoomId, seat.Node));
        // the one free place of that room is held now; the next seat is in b's room
        Assert.Equal("b1-" + b.NodeId, (await lobby.TakeSeat(null))!.RoomId);
        Assert.Null(await lobby.TakeSeat(null));

        // a stale epoch or a missed batch is refused, so the node registers again
        Assert.False(await lobby.Update(b.NodeId, epoch + 1, 2, [], 1));
        // The last batch accepted was 1, so 3 skips 2.
        Assert.False(await lobby.Update(b.NodeId, epoch, 3, [], 1));

        Assert.Equal(b, await lobby.PickNode(a.NodeId));
        // Draining takes b out of PickNode's choice, leaving a, yet a room can still be created on
        // b by naming it, and the request bytes reach its agent unchanged.
        await lobby.SetDraining(b.NodeId);
        Assert.Equal(a, await lobby.PickNode("nobody"));
        Assert.Equal("made-on-b", await lobby.CreateRoom(b.NodeId, [1, 2, 3]));
        Assert.Equal([1, 2, 3], Assert.Single(agentB.Asked));

        // Once both nodes are down, asking for a room on one or for a node to pick gives null and
        // does not throw.
        await lobby.NodeDown(a.NodeId);
        await lobby.NodeDown(b.NodeId);
        Assert.Null(await lobby.CreateRoom(a.NodeId, [1]));
        Assert.Null(await lobby.PickNode("nobody"));
    }
}
