using System.Security.Cryptography;
using Pitstake.Protocol;
using Pitstake.Protocol.Messages;
using Pitstake.Protocol.Transport;
using Pitstake.Relay.Tests.Server;
using Pitstake.Server;
using Pitstake.Server.Cluster;
using Pitstake.Server.Matching;

namespace Pitstake.Relay.Tests.Cluster;

/// <summary>
/// Nodes of one cluster in this process: each a relay over its own memory hub with a cluster matchmaker, all on
/// one lobby in memory and one hand-moved clock, sharing a cluster key. Players follow redirects by hand.
/// </summary>
public sealed class ClusterRig
{
    public static readonly DateTimeOffset Start = new(2027, 1, 5, 12, 0, 0, TimeSpan.Zero);
    public const ushort RelayPort = 5055;

    private readonly List<TestPlayer> players = [];
    private TimeSpan now;

    public ClusterRig(int nodes = 2, ServerSettings? settings = null, Func<int, IRaceWitness?>? witness = null)
    {
        Key = RandomNumberGenerator.GetBytes(32);
        Lobby = new MemoryLobby(() => Wall().ToUnixTimeMilliseconds());
        for (int i = 0; i < nodes; i++) Nodes.Add(NewNode($"node-{(char)('a' + i)}", settings ?? new ServerSettings(), witness?.Invoke(i)));
        Pump();
    }

    public sealed record Node(string Id, MemoryTransportHub Hub, RelayServer Server, ClusterMatchmaker Matchmaker, List<string> Log);

    public byte[] Key { get; }

    public MemoryLobby Lobby { get; }

    public List<Node> Nodes { get; } = [];

    public Node this[int i] => Nodes[i];

    public DateTimeOffset Wall() => Start + now;

    public SeatTokens Tokens(byte[]? key = null, byte[]? previous = null) => new(key ?? Key, previous, Wall);

    private Node NewNode(string id, ServerSettings settings, IRaceWitness? witness)
    {
        var hub = new MemoryTransportHub(() => now);
        var log = new List<string>();
        var server = new RelayServer(hub.Server, settings, () => now, log.Add) { SeatTokens = Tokens(), Witness = witness };
        var matchmaker = new ClusterMatchmaker(server, Lobby, new LobbyNode(id, id, RelayPort), Tokens(), Wall, log.Add)
        {
            Timeout = TimeSpan.FromMilliseconds(100),
        };
        server.Matchmaker = matchmaker;
        Lobby.Agents[id] = new NodeAgent(server, log.Add);
        server.Start();
        return new Node(id, hub, server, matchmaker, log);
    }

    public Node NodeOf(string host) => Nodes.Single(n => n.Id == host);

    /// <summary>A player through hello (carrying <paramref name="ticket"/>) and into the lobby of node <paramref name="node"/>.</summary>
    public TestPlayer InLobby(int node, string name = "", string? ticket = null) => InLobby(Nodes[node], name, ticket);

    public TestPlayer InLobby(Node node, string name = "", string? ticket = null)
    {
        var player = new TestPlayer(node.Hub.CreateClient());
        players.Add(player);
        player.Transport.Connect();
        Pump();
        player.Send(new HelloMessage("pitstake", "1", ProtocolVersion.Current, name, ticket));
        player.Send(new JoinLobbyMessage());
        Pump();
        return player;
    }

    /// <summary>Does what the game does with a redirect: says hello on the node named and joins the room id it was given.</summary>
    public TestPlayer Follow(TestPlayer player, string name = "")
    {
        var redirect = player.Last<RedirectMessage>();
        player.Transport.Disconnect();
        var there = InLobby(NodeOf(redirect.Host), name);
        Assert.Equal(RelayPort, redirect.Port);
        there.Send(new JoinRoomMessage(redirect.RoomId));
        Pump();
        return there;
    }

    public static CreateRoomMessage TwoPlayers(PropertyTable? properties = null) => new(2, 0, true, true, properties ?? new PropertyTable());

    /// <summary>Moves the clock on and lets every node and player handle what is due, a few rounds.</summary>
    public void Pump(TimeSpan? advance = null)
    {
        now += advance ?? TimeSpan.FromMilliseconds(30);
        for (int round = 0; round < 6; round++)
        {
            foreach (var node in Nodes) node.Server.Poll();
            foreach (var player in players) player.Poll();
        }
    }

    /// <summary>Pumps until <paramref name="done"/>, for what waits on a real timer (a lobby call's timeout); fails after 10 s.</summary>
    public void PumpUntil(Func<bool> done)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        while (!done())
        {
            Assert.True(DateTime.UtcNow < deadline, "nothing came within 10 s");
            Pump(TimeSpan.Zero);
            Thread.Sleep(5);
        }
    }
}
