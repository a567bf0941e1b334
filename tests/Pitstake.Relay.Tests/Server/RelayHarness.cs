using Pitstake.Protocol;
using Pitstake.Protocol.Messages;
using Pitstake.Protocol.Transport;
using Pitstake.Server;

namespace Pitstake.Relay.Tests.Server;

/// <summary>A relay over the memory transport, its clock moved by hand, and scripted players.</summary>
public sealed class RelayHarness
{
    private readonly List<TestPlayer> players = [];
    private TimeSpan now;

    public RelayHarness(ServerSettings? settings = null, MemoryLinkOptions? link = null, IRaceWitness? witness = null)
    {
        Hub = new MemoryTransportHub(() => now, link);
        Server = new RelayServer(Hub.Server, settings ?? new ServerSettings(), () => now, Log.Add) { Witness = witness };
        Server.Start();
    }

    public MemoryTransportHub Hub { get; }

    public RelayServer Server { get; }

    public List<string> Log { get; } = [];

    public TimeSpan Now => now;

    /// <summary>A connected player that has not said hello yet.</summary>
    public TestPlayer Connect(string address = "memory")
    {
        var player = new TestPlayer(Hub.CreateClient(address: address));
        players.Add(player);
        player.Transport.Connect();
        Pump();
        return player;
    }

    /// <summary>A player through hello and into the lobby.</summary>
    public TestPlayer InLobby(string name = "", string address = "memory")
    {
        var player = Connect(address);
        player.Send(new HelloMessage("pitstake", "1", ProtocolVersion.Current, name));
        player.Send(new JoinLobbyMessage());
        Pump();
        return player;
    }

    /// <summary>Two players in one two-player room, the first its master; messages so far forgotten.</summary>
    public (TestPlayer Master, TestPlayer Other) Room(PropertyTable? properties = null)
    {
        var master = InLobby("master");
        master.Send(new CreateRoomMessage(2, 0, true, true, properties ?? new PropertyTable()));
        Pump();
        var other = InLobby("other");
        other.Send(new JoinRandomRoomMessage());
        Pump();
        master.Forget();
        other.Forget();
        return (master, other);
    }

    /// <summary>Moves the clock on and lets every end handle what is due, a few rounds, so replies to replies arrive too.</summary>
    public void Pump(TimeSpan? advance = null)
    {
        now += advance ?? TimeSpan.FromMilliseconds(10);
        for (int round = 0; round < 4; round++)
        {
            Server.Poll();
            foreach (var player in players) player.Poll();
        }
        // a ticket kept in Redis is redeemed off the loop: its answer comes back through the inbox,
        // and a test that goes on before it would race a player the server cannot name yet
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        while (Server.RedemptionsPending > 0)
        {
            Assert.True(DateTime.UtcNow < deadline, "a ticket's redemption did not come back within 10 s");
            Thread.Sleep(1);
            Server.Poll();
        }
    }

    public static SerializeMessage Stream(int viewId, float gas = 0.5f) =>
        new(viewId, [TypedValue.Float(gas), TypedValue.Float(0f), TypedValue.Int(0)]);
}
