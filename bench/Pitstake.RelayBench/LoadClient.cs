/*
 * Plays one load-test player whose owner calls Connect once and then Tick over and over; the poll
 * inside Tick runs the network handlers on that same thread. Against the relay the handlers form a
 * chain: connected, welcomed, in the lobby, in a room, and only then does Streaming let Tick send.
 * A redirect drops the connection and restarts the chain at another port, going straight to the
 * named room. Latency is the receiver's clock minus the ticks at the end of the packet, so sender
 * and receiver must share one Stopwatch, as LoadRun arranges.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using LiteNetLib;
using Pitstake.Protocol;
using Pitstake.Protocol.Messages;

namespace Pitstake.RelayBench;

/// <summary>
/// One lightweight player: LiteNetLib in manual mode (no threads of its own), polled by a load
/// thread. Against the relay it says hello, makes or joins a two-player room, then streams a car's
/// six values at 10 per second with its send time appended; against the bare server it streams as
/// soon as it is connected. It counts what it hears and, as a probe, records one-way latencies.
/// </summary>
internal sealed class LoadClient : INetEventListener
{
    public static readonly TimeSpan StreamInterval = TimeSpan.FromMilliseconds(100);

    private readonly NetManager manager;
    private readonly bool relay;
    private readonly bool creates;
    private readonly PacketWriter writer = new();
    private readonly Stopwatch clock;
    private NetPeer? peer;
    private int playerId;
    private TimeSpan nextSend;
    /// <summary>
    /// Zero means that no retry is pending.
    /// </summary>
    private TimeSpan nextRetry;
    private TimeSpan lastUpdate;
    // a cluster node's random join may answer with a room on another node: joined there after the hello
    private string? redirectedRoom;

    public LoadClient(Stopwatch clock, bool relay, bool creates, TimeSpan phase, int port = 0)
    {
        Port = port;
        this.clock = clock;
        this.relay = relay;
        this.creates = creates;
        nextSend = phase;
        manager = new NetManager(this) { AutoRecycle = true, IPv6Enabled = false, DisconnectTimeout = 30_000 };
    }

    public bool Streaming { get; private set; }

    /// <summary>The server this player connects to first.</summary>
    public int Port { get; set; }

    /// <summary>Joins that went to a room on another node.</summary>
    public int Redirects { get; private set; }

    public long Heard { get; private set; }

    /// <summary>Where a probe writes one-way latencies in microseconds, while recording.</summary>
    public LatencyLog? Latencies { get; set; }

    public void Connect(int port)
    {
        // A redirect calls this again while the manager is running, so it is started only the
        // first time.
        if (!manager.IsRunning) manager.StartInManualMode(0);
        peer = manager.Connect("127.0.0.1", port, Pitstake.Protocol.Transport.UdpClientTransport.DefaultConnectionKey);
        lastUpdate = clock.Elapsed;
    }

    public void Tick()
    {
        manager.PollEvents();
        // Read after the poll on purpose: a redirect handled there calls Connect, which moves
        // lastUpdate forward, and an earlier reading would make the elapsed time below negative.
        var now = clock.Elapsed;
        if (relay && !Streaming && playerId != 0 && nextRetry != TimeSpan.Zero && now >= nextRetry)
        {
            // Cleared before sending, so each failed join leads to one new attempt.
            nextRetry = TimeSpan.Zero;
            Send(new JoinRandomRoomMessage());
        }
        if (Streaming && now >= nextSend)
        {
            nextSend += StreamInterval;
            // A small delay keeps the rhythm: due at 437 ms and sent at 450, the next is due at
            // 537. After a long gap the missed sends are dropped rather than sent in a burst: due
            // at 37 and first sent at 5000, the next is due at 5100.
            if (nextSend < now) nextSend = now + StreamInterval;
            SendStream(now);
        }
        // In manual mode this call also sends what was queued above, so it comes last.
        manager.ManualUpdate((float)(now - lastUpdate).TotalMilliseconds);
        lastUpdate = now;
    }

    public void Stop() => manager.Stop(true);

    private void SendStream(TimeSpan now)
    {
        long ticks = clock.ElapsedTicks;
        writer.Reset();
        // Player 7 streams as object 7001; against the bare server the player id stays 0, which
        // gives 1. The 8 must match the number of values written below.
        SerializeFrame.WriteHeader(writer, playerId * 1000 + 1, 8);
        writer.WriteValue(TypedValue.Float(0.8f));
        writer.WriteValue(TypedValue.Float(-0.1f));
        writer.WriteValue(TypedValue.Int(0));
        writer.WriteValue(TypedValue.Vector3(new Vector3(120.5f, 2f, -40.25f)));
        writer.WriteValue(TypedValue.Quaternion(Quaternion.Identity));
        writer.WriteValue(TypedValue.Vector3(new Vector3(20f, 0f, 3f)));
        // The send time goes last, high half first, because OnNetworkReceive finds it by counting
        // back from the end of the packet.
        writer.WriteValue(TypedValue.Int((int)(ticks >> 32)));
        writer.WriteValue(TypedValue.Int((int)ticks));
        peer?.Send(writer.WrittenSpan, DeliveryMethod.Unreliable);
        _ = now;
    }

    private void Send<T>(T message) where T : struct, IRelayMessage<T>
    {
        // The writer is shared with SendStream, so each message starts by emptying it. With no
        // peer the message is dropped.
        writer.Reset();
        message.Write(writer);
        peer?.Send(writer.WrittenSpan, DeliveryMethod.ReliableOrdered);
    }

    public void OnPeerConnected(NetPeer connected)
    {
        // Ignores events from a connection that a redirect has replaced.
        if (connected != peer) return;
        if (!relay)
        {
            Streaming = true;
            return;
        }
        Send(new HelloMessage("pitstake", "1", ProtocolVersion.Current, null));
        // After a redirect the lobby is skipped: the Welcome case joins the named room instead.
        if (redirectedRoom is null) Send(new JoinLobbyMessage());
    }

    public void OnNetworkReceive(NetPeer from, NetPacketReader reader, byte channelNumber, DeliveryMethod deliveryMethod)
    {
        var data = reader.GetRemainingBytesSpan();
        if (data.IsEmpty) return;
        switch ((MessageKind)data[0])
        {
            case MessageKind.Serialize:
                Heard++;
                // Packets too short to hold the send time are still counted as heard.
                if (Latencies is { } log && data.Length >= 10)
                {
                    long hi = BinaryPrimitives.ReadInt32LittleEndian(data[^9..]);
                    // The cast to uint stops sign extension: with a high half of 1 and a low half
                    // of 0x80000000, a signed low half would turn the upper bits to ones and lose
                    // the 1.
                    long lo = (uint)BinaryPrimitives.ReadInt32LittleEndian(data[^4..]);
                    long sentTicks = (hi << 32) | lo;
                    // Multiplying before the integer division keeps the precision: at a frequency
                    // of 1,000,000,000, a difference of 1,500,000 ticks gives 1500 microseconds.
                    log.Add((clock.ElapsedTicks - sentTicks) * 1_000_000 / Stopwatch.Frequency);
                }
                break;
            case MessageKind.Welcome when Packet.TryDecode(data, ProtocolLimits.Default, out WelcomeMessage welcome):
                playerId = welcome.PlayerId;
                if (redirectedRoom is { } room)
                {
                    redirectedRoom = null;
                    Send(new JoinRoomMessage(room));
                }
                break;
            case MessageKind.Redirect when Packet.TryDecode(data, ProtocolLimits.Default, out RedirectMessage redirect):
                Redirects++;
                redirectedRoom = redirect.RoomId;
                var old = peer;
                // Cleared before disconnecting, so the old connection's closing event no longer
                // matches and cannot turn off Streaming for the new one.
                peer = null;
                old?.Disconnect();
                Connect(redirect.Port);
                break;
            case MessageKind.JoinRoomFailed:
                // the redirect's room was gone: into this node's lobby, then a random join again
                Send(new JoinLobbyMessage());
                break;
            case MessageKind.JoinedLobby:
                if (creates) Send(new CreateRoomMessage(2, 0, true, true, new PropertyTable()));
                else Send(new JoinRandomRoomMessage());
                break;
            case MessageKind.JoinRandomFailed:
                // No room was open to join, so Tick asks again once 50 ms have passed; a failure
                // at 1.20 s is retried at the first tick from 1.25 s on.
                nextRetry = clock.Elapsed + TimeSpan.FromMilliseconds(50);
                break;
            case MessageKind.JoinedRoom:
                Streaming = true;
                break;
        }
    }

    public void OnPeerDisconnected(NetPeer disconnected, DisconnectInfo disconnectInfo)
    {
        if (disconnected == peer) Streaming = false;
    }

    /// <summary>
    /// Players only call out, so incoming connections are refused.
    /// </summary>
    public void OnConnectionRequest(ConnectionRequest request) => request.RejectForce();

    public void OnNetworkError(IPEndPoint endPoint, SocketError socketError)
    {
    }

    public void OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType)
    {
    }

    public void OnNetworkLatencyUpdate(NetPeer latencyPeer, int latency)
    {
    }

    public void OnMessageDelivered(NetPeer deliveredPeer, object userData)
    {
    }

    public void OnNtpResponse(LiteNetLib.Utils.NtpPacket packet)
    {
    }

    public void OnPeerAddressChanged(NetPeer changedPeer, IPEndPoint previousAddress)
    {
    }
}
