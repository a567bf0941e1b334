/*
 * Walks one relay client through a cycle in which each reply from the server triggers the next
 * request. Start opens the connection, and Poll must then be called repeatedly, since it hands the
 * transport this object as its handler. The cycle ends in OnDisconnected, which sets Idle again so
 * that the caller may call Start for the next one.
 */
using Pitstake.Protocol;
using Pitstake.Protocol.Messages;
using Pitstake.Protocol.Transport;

namespace RelayChurn;

/// <summary>
/// One slot of the churn: connects, says hello, joins a room at random or makes one, streams once,
/// then leaves by disconnecting (every other cycle it leaves the room first), and starts over.
/// </summary>
internal sealed class ChurnClient(string host, int port, int slot) : IClientTransportHandler, IDisposable
{
    private readonly UdpClientTransport transport = new(host, port) { UpdateTimeMs = 5, DisconnectTimeoutMs = 10_000, FlushOnSend = false };
    private readonly PacketWriter writer = new();
    private int playerId;
    private bool closing;

    /// <summary>
    /// Counts disconnects whatever their reason, so a cycle cut short before reaching a room counts
    /// too.
    /// </summary>
    public long Cycles { get; private set; }

    public bool Idle { get; private set; } = true;

    public void Start()
    {
        Idle = false;
        closing = false;
        transport.Connect();
    }

    public void Poll() => transport.Poll(this);

    public void Dispose() => transport.Dispose();

    public void OnConnected()
    {
        Send(new HelloMessage("pitstake", "1", ProtocolVersion.Current, "churn" + slot));
        Send(new JoinLobbyMessage());
    }

    public void OnReceived(ReadOnlySpan<byte> data, bool reliable)
    {
        // Once the goodbye has begun, late messages are dropped, so a second JoinedRoom cannot
        // create the car again.
        if (closing) return;
        switch ((MessageKind)data[0])
        {
            case MessageKind.Welcome when Packet.TryDecode(data, ProtocolLimits.Default, out WelcomeMessage welcome):
                playerId = welcome.PlayerId;
                break;
            case MessageKind.JoinedLobby:
                Send(new JoinRandomRoomMessage());
                break;
            case MessageKind.JoinRandomFailed:
                Send(new CreateRoomMessage(2, 0, true, true, new PropertyTable { { "pit", TypedValue.Int(10) } }));
                break;
            case MessageKind.JoinedRoom:
                // The object id is built from the player id in Welcome: player 7 creates and
                // streams object 7001.
                Send(new InstantiateMessage(playerId * 1000 + 1, playerId, "car", default, System.Numerics.Quaternion.Identity, 0, []));
                Send(new SerializeMessage(playerId * 1000 + 1, [TypedValue.Float(1f)]));
                // Cycles still holds the finished count here, so the first, third and fifth cycles
                // leave the room explicitly and the others just disconnect.
                if (Cycles % 2 == 0) Send(new LeaveRoomMessage());
                closing = true;
                transport.Disconnect();
                break;
        }
    }

    public void OnDisconnected(string reason)
    {
        Cycles++;
        Idle = true;
    }

    private void Send<T>(T message) where T : struct, IRelayMessage<T>
    {
        writer.Reset();
        message.Write(writer);
        transport.Send(writer.WrittenSpan, reliable: true);
    }
}
