/*
 * Keeps the state of one UDP connection for the fuzz loop, which reads Connected and Connecting to
 * choose between sending, waiting and connecting again.
 */
using Pitstake.Protocol;
using Pitstake.Protocol.Messages;
using Pitstake.Protocol.Transport;

namespace RelayFuzz;

/// <summary>A hostile connection: it remembers only whether it is connected and its player id.</summary>
internal sealed class FuzzClient(string host, int port) : IClientTransportHandler
{
    public UdpClientTransport Transport { get; } = new(host, port) { UpdateTimeMs = 5, DisconnectTimeoutMs = 10_000, FlushOnSend = false };

    public bool Connected { get; private set; }

    public bool Connecting { get; private set; }

    public int PlayerId { get; private set; }

    public long Kicked { get; private set; }

    public void Connect()
    {
        // Set before the transport call, so the loop does not start a second attempt while this
        // one is pending.
        Connecting = true;
        Transport.Connect();
    }

    public void Poll() => Transport.Poll(this);

    public void OnConnected()
    {
        Connected = true;
        Connecting = false;
    }

    public void OnReceived(ReadOnlySpan<byte> data, bool reliable)
    {
        // A Welcome that fails to decode leaves PlayerId as it was.
        if (data[0] == (byte)MessageKind.Welcome && Packet.TryDecode(data, ProtocolLimits.Default, out WelcomeMessage welcome))
            PlayerId = welcome.PlayerId;
    }

    public void OnDisconnected(string reason)
    {
        Connected = false;
        Connecting = false;
        PlayerId = 0;
        // Counts each disconnect callback, whatever its reason.
        Kicked++;
    }
}
