/*
 * Wraps a UDP transport that makes progress only when polled: Poll runs the callbacks, which set
 * the flags and append each packet to Received. Callers send a message, then use WaitFor to poll
 * until a condition on that state holds. Received is never cleared, so a caller that expects a
 * fresh answer must note its count before sending and look only past that point.
 */
using System.Diagnostics;
using Pitstake.Protocol;
using Pitstake.Protocol.Messages;
using Pitstake.Protocol.Transport;

namespace Pitstake.ClusterBench;

/// <summary>A scripted client over UDP: sends what it is told and keeps what it gets, polled by the bench's thread.</summary>
internal sealed class Player : IClientTransportHandler, IDisposable
{
    private readonly UdpClientTransport transport;
    private readonly PacketWriter writer = new();

    public Player(int port)
    {
        transport = new UdpClientTransport("127.0.0.1", port) { UpdateTimeMs = 1, DisconnectTimeoutMs = 10_000, FlushOnSend = true };
        transport.Connect();
    }

    public List<byte[]> Received { get; } = [];

    public bool Connected { get; private set; }

    public bool Closed { get; private set; }

    public int PlayerId { get; private set; }

    /// <summary>
    /// Returns a client already in the lobby. The hello and the lobby request go out back to back,
    /// without waiting for the welcome in between.
    /// </summary>
    public static Player Hello(int port, string name)
    {
        var player = new Player(port);
        player.WaitFor(() => player.Connected, "a connection");
        player.Send(new HelloMessage("pitstake", "1", ProtocolVersion.Current, name));
        player.Send(new JoinLobbyMessage());
        player.WaitFor(() => player.Has(MessageKind.JoinedLobby), "the lobby");
        return player;
    }

    public void Poll() => transport.Poll(this);

    public void Send<T>(T message) where T : struct, IRelayMessage<T>
    {
        writer.Reset();
        message.Write(writer);
        // The message kind decides the delivery, so callers can't pick it for a single send.
        transport.Send(writer.WrittenSpan, reliable: !Packet.IsUnreliable(T.Kind));
    }

    public bool Has(MessageKind kind) => Received.Any(r => r[0] == (byte)kind);

    /// <summary>
    /// Decodes the newest packet of this kind; it throws if none has come or if the packet does not
    /// decode.
    /// </summary>
    public T Last<T>() where T : struct, IRelayMessage<T>
    {
        var data = Received.Last(r => r[0] == (byte)T.Kind);
        return Packet.TryDecode(data, ProtocolLimits.Default, out T message) ? message : throw new InvalidDataException(T.Kind.ToString());
    }

    public void WaitFor(Func<bool> done, string what, double seconds = 20, params Player[] others)
    {
        var until = Stopwatch.StartNew();
        while (!done())
        {
            if (until.Elapsed.TotalSeconds > seconds) throw new TimeoutException($"no {what} within {seconds} s");
            Poll();
            // Clients that are idle during the wait are polled too, so their transports keep
            // running and their packets are taken in.
            foreach (var other in others) other.Poll();
            Thread.SpinWait(50);
        }
    }

    public void OnConnected() => Connected = true;

    public void OnReceived(ReadOnlySpan<byte> data, bool reliable)
    {
        // The span is valid only during the callback, so the bytes are copied before they are
        // kept.
        var copy = data.ToArray();
        Received.Add(copy);
        if (copy[0] == (byte)MessageKind.Welcome && Packet.TryDecode(copy, ProtocolLimits.Default, out WelcomeMessage welcome)) PlayerId = welcome.PlayerId;
    }

    public void OnDisconnected(string reason) => Closed = true;

    public void Dispose() => transport.Disconnect();
}
