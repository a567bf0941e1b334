/*
 * Plays one ordinary participant whose flags and counters the main program polls. Connecting
 * triggers the hello and the lobby request, while creating or joining a room is left to the caller
 * through Send. Incoming messages only update state, and that happens while Poll runs.
 */
using Pitstake.Protocol;
using Pitstake.Protocol.Messages;
using Pitstake.Protocol.Transport;

namespace RelayFuzz;

/// <summary>A well-behaved player: says hello, gets into a room, and counts what it hears there.</summary>
internal sealed class RoomClient : IClientTransportHandler
{
    /// <summary>
    /// One writer serves each message in turn, so Send must reset it first or the previous
    /// message's bytes would stay in front.
    /// </summary>
    private readonly PacketWriter writer = new();

    public RoomClient(string host, int port, string name)
    {
        Name = name;
        Transport = new UdpClientTransport(host, port) { UpdateTimeMs = 5, DisconnectTimeoutMs = 10_000, FlushOnSend = false };
    }

    public string Name { get; }

    public UdpClientTransport Transport { get; }

    public bool Connected { get; private set; }

    public bool Disconnected { get; private set; }

    public int PlayerId { get; private set; }

    public bool InRoom { get; private set; }

    public bool InLobby { get; private set; }

    public bool JoinFailed { get; set; }

    public long StreamsHeard { get; private set; }

    public long CallsHeard { get; private set; }

    public void Poll() => Transport.Poll(this);

    public void Send<T>(T message) where T : struct, IRelayMessage<T>
    {
        writer.Reset();
        message.Write(writer);
        // Delivery is chosen from the message kind, so callers cannot pick the wrong mode.
        Transport.Send(writer.WrittenSpan, reliable: !Packet.IsUnreliable(T.Kind));
    }

    public void OnConnected()
    {
        Connected = true;
        // The hello is queued ahead of the lobby request, so the server can learn who is
        // connecting first.
        Send(new HelloMessage("pitstake", "1", ProtocolVersion.Current, Name));
        Send(new JoinLobbyMessage());
    }

    public void OnReceived(ReadOnlySpan<byte> data, bool reliable)
    {
        switch ((MessageKind)data[0])
        {
            // If decoding fails, no other case matches and the message is ignored.
            case MessageKind.Welcome when Packet.TryDecode(data, ProtocolLimits.Default, out WelcomeMessage welcome):
                PlayerId = welcome.PlayerId;
                break;
            // For this and the cases below the kind byte alone is enough; the body is not decoded.
            case MessageKind.JoinedLobby:
                InLobby = true;
                break;
            case MessageKind.JoinedRoom:
                InRoom = true;
                break;
            case MessageKind.JoinRandomFailed:
                JoinFailed = true;
                break;
            case MessageKind.LeftRoom:
                InRoom = false;
                break;
            case MessageKind.Serialize:
                // The main program compares this count with its value at the previous check to
                // tell whether the room is still relaying.
                StreamsHeard++;
                break;
            case MessageKind.Rpc:
                CallsHeard++;
                break;
        }
    }

    public void OnDisconnected(string reason)
    {
        Connected = false;
        Disconnected = true;
        // Cleared so that a lost connection also counts as a stalled room.
        InRoom = false;
    }
}
