using System.Diagnostics;
using System.Net;
using Pitstake.Protocol;
using Pitstake.Protocol.Messages;
using Pitstake.Protocol.Transport;
using Pitstake.Server;
using Pitstake.Server.Udp;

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
        settings ??= new ServerSettings();
        Transport = new UdpServerTransport(IPAddress.Loopback, 0, settings, Log.Add);
        Server = new RelayServer(Transport, settings, () => clock.Elapsed, Log.Add);
        Server.Start();
    }

    public UdpServerTransport Transport { get; }

    public RelayServer Server { get; }

    public List<string> Log { get; } = [];

    /// <summary>Hand-written clients, read on every wait.</summary>
    public List<RelayFuzz.LiteNetWire> Wires { get; } = [];

    public RelayFuzz.LiteNetWire Wire()
    {
        var wire = new RelayFuzz.LiteNetWire(new IPEndPoint(IPAddress.Loopback, Transport.LocalPort));
        Wires.Add(wire);
        return wire;
    }

    /// <summary>A hand-written client that has connected and been welcomed.</summary>
    public RelayFuzz.LiteNetWire WelcomedWire(byte protocolVersion = ProtocolVersion.Current)
    {
        var wire = Wire();
        wire.Connect();
        WaitFor(() => wire.Accepted, "the wire's connection");
        wire.SendReliable(Packet.Encode(new HelloMessage("pitstake", "1", protocolVersion, "wire")));
        WaitFor(() => wire.Messages.Any(m => m[0] == (byte)MessageKind.Welcome), "the wire's welcome");
        return wire;
    }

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
    /// <summary>Polls everything for a while of real time: for what must not happen, checked after it.</summary>
    public void PumpFor(TimeSpan span)
    {
        var until = Stopwatch.StartNew();
        while (until.Elapsed < span)
        {
            Server.Poll();
            foreach (var (player, _) in players) player.Poll();
            foreach (var wire in Wires) wire.Receive();
            Thread.Sleep(1);
        }
    }

    public void WaitFor(Func<bool> done, string what)
    {
        var deadline = Stopwatch.StartNew();
        while (!done())
        {
            if (deadline.Elapsed > Patience) throw new TimeoutException($"no {what} after {Patience.TotalSeconds} s");
            Server.Poll();
            foreach (var (player, _) in players) player.Poll();
            foreach (var wire in Wires) wire.Receive();
            Thread.Sleep(1);
        }
    }

    public void Dispose()
    {
        foreach (var (_, transport) in players) transport.Dispose();
        foreach (var wire in Wires) wire.Dispose();
        Server.Stop();
    }
}
