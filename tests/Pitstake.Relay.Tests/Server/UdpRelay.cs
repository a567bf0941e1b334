using System.Diagnostics;
using System.Net;
using Pitstake.Protocol;
using Pitstake.Protocol.Messages;
using Pitstake.Server;
using Pitstake.Server.Udp;
using Pitstake.Protocol.Transport;

namespace Pitstake.Relay.Tests.Server;

/// <summary>
/// The real relay on a loopback port the system picks, and LiteNetLib clients. Everything is polled
/// from the test's thread; waits end on a condition, with a generous limit only against a hang.
/// </summary>
public sealed class UdpRelay : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private readonly List<(TestPlayer Player, UdpClientTransport Transport)> players = [];

    public UdpRelay(ServerSettings? settings = null)
    {
        Transport = new UdpServerTransport(IPAddress.Loopback, 0);
        Server = new RelayServer(Transport, settings ?? new ServerSettings(), () => clock.Elapsed, Log.Add);
        Server.Start();
    }

    public UdpServerTransport Transport { get; }

    public RelayServer Server { get; }

    public List<string> Log { get; } = [];

    public TestPlayer Connect()
    {
        var transport = new UdpClientTransport("127.0.0.1", Transport.LocalPort) { UpdateTimeMs = 5, DisconnectTimeoutMs = 10_000, FlushOnSend = false };
        var player = new TestPlayer(transport);
        players.Add((player, transport));
        transport.Connect();
        WaitFor(() => player.Connected, "the connection");
        return player;
    }

    public TestPlayer InLobby(string name)
    {
        var player = Connect();
        player.Send(new HelloMessage("pitstake", "1", ProtocolVersion.Current, name));
        player.Send(new JoinLobbyMessage());
        WaitFor(() => player.All<JoinedLobbyMessage>().Count == 1, "the lobby");
        return player;
    }

    /// <summary>Polls the server and every client until <paramref name="done"/> holds.</summary>
    public void WaitFor(Func<bool> done, string what)
    {
        var deadline = Stopwatch.StartNew();
        while (!done())
        {
            if (deadline.Elapsed > Patience) throw new TimeoutException($"no {what} after {Patience.TotalSeconds} s");
            Server.Poll();
            foreach (var (player, _) in players) player.Poll();
            Thread.Sleep(1);
        }
    }

    public void Dispose()
    {
        foreach (var (_, transport) in players) transport.Dispose();
        Server.Stop();
    }
}
