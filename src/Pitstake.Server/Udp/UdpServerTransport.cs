using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using Pitstake.Protocol.Transport;

namespace Pitstake.Server.Udp;

/// <summary>
/// The server transport over UDP (LiteNetLib) in the library's manual mode: no threads of its own,
/// the socket is read, events handed over and the library's timers run only in <see cref="Poll"/>,
/// on the caller's thread. What was sent during a poll leaves at its end. The library reports a
/// disconnect at once, even one asked for outside a poll or inside a handler, so disconnects are
/// queued and handed over at the end of the next poll. Connection ids are counted here and never
/// reused, unlike the library's peer ids.
/// </summary>
public sealed class UdpServerTransport : IServerTransport, INetEventListener
{
    private readonly NetManager manager;
    private readonly IPAddress bind;
    private readonly int port;
    private readonly Dictionary<int, NetPeer> peers = [];
    private readonly Stopwatch clock = new();
    private readonly Queue<(int ConnectionId, string Reason)> disconnects = new();
    private IServerTransportHandler? handler;
    private int lastConnectionId;
    private bool sentSinceFlush;
    private long lastUpdateTicks;

    /// <param name="bind">Address to listen on (IPv4 or IPv6).</param>
    /// <param name="port">UDP port; 0 lets the system pick a free one, read back from <see cref="LocalPort"/>.</param>
    public UdpServerTransport(IPAddress bind, int port)
    {
        QuietLibraryLog.Install();
        this.bind = bind;
        this.port = port;
        manager = new NetManager(this)
        {
            AutoRecycle = true,
            IPv6Enabled = bind.AddressFamily == AddressFamily.InterNetworkV6,
            DisconnectTimeout = 10_000,
            // a flood is read in slices, so sends and timers still run between them
            MaxPacketPerManualReceive = MaxReceivedPerPoll,
        };
    }

    /// <summary>Most datagrams read from the socket in one poll.</summary>
    public const int MaxReceivedPerPoll = 1024;

    /// <summary>How often the library's timers (pings, resends, timeouts) run when nothing is sent.</summary>
    public static readonly TimeSpan TimerInterval = TimeSpan.FromMilliseconds(5);

    public int LocalPort => manager.LocalPort;

    public int ConnectionCount => peers.Count;

    public void Start()
    {
        bool started = bind.AddressFamily == AddressFamily.InterNetworkV6
            ? manager.StartInManualMode(IPAddress.Any, bind, port)
            : manager.StartInManualMode(bind, IPAddress.IPv6Any, port);
        if (!started) throw new SocketException((int)SocketError.AddressAlreadyInUse);
        clock.Restart();
        lastUpdateTicks = 0;
    }

    public void Poll(IServerTransportHandler handler)
    {
        if (!manager.IsRunning) return;
        this.handler = handler;
        manager.PollEvents();
        this.handler = null;
        if (sentSinceFlush || clock.Elapsed - TimeSpan.FromTicks(lastUpdateTicks) >= TimerInterval) Update();
        while (disconnects.TryDequeue(out var gone)) handler.OnDisconnected(gone.ConnectionId, gone.Reason);
    }

    public void Send(int connectionId, ReadOnlySpan<byte> data, bool reliable)
    {
        if (!peers.TryGetValue(connectionId, out var peer)) return;
        var method = reliable ? DeliveryMethod.ReliableOrdered : DeliveryMethod.Unreliable;
        // an unreliable message too big for one datagram goes reliably rather than not at all
        if (!reliable && data.Length > peer.GetMaxSinglePacketSize(DeliveryMethod.Unreliable)) method = DeliveryMethod.ReliableOrdered;
        try
        {
            peer.Send(data, method);
            sentSinceFlush = true;
        }
        catch (TooBigPacketException)
        {
            // over the fragment limit: the reader would refuse it anyway
        }
    }

    public void Disconnect(int connectionId)
    {
        if (peers.TryGetValue(connectionId, out var peer)) peer.Disconnect();
    }

    public string AddressOf(int connectionId) => peers.TryGetValue(connectionId, out var peer) ? peer.Address.ToString() : "";

    public void Stop()
    {
        manager.Stop(true);
        peers.Clear();
        disconnects.Clear();
    }

    /// <summary>Sends what is queued now rather than at the next poll.</summary>
    public void Flush()
    {
        if (sentSinceFlush && manager.IsRunning) Update();
    }

    /// <summary>Runs the library's send pass and timers for the time since the last one.</summary>
    private void Update()
    {
        sentSinceFlush = false;
        long now = clock.Elapsed.Ticks;
        manager.ManualUpdate((float)TimeSpan.FromTicks(now - lastUpdateTicks).TotalMilliseconds);
        lastUpdateTicks = now;
    }

    void INetEventListener.OnConnectionRequest(ConnectionRequest request) => request.Accept();

    void INetEventListener.OnPeerConnected(NetPeer peer)
    {
        int id = ++lastConnectionId;
        peer.Tag = id;
        peers[id] = peer;
        handler?.OnConnected(id);
    }

    void INetEventListener.OnPeerDisconnected(NetPeer peer, DisconnectInfo disconnectInfo)
    {
        if (peer.Tag is not int id || !peers.Remove(id)) return;
        disconnects.Enqueue((id, disconnectInfo.Reason.ToString()));
    }

    void INetEventListener.OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channelNumber, DeliveryMethod deliveryMethod)
    {
        if (peer.Tag is not int id || handler is null) return;
        bool reliable = deliveryMethod is DeliveryMethod.ReliableOrdered or DeliveryMethod.ReliableUnordered or DeliveryMethod.ReliableSequenced;
        handler.OnReceived(id, reader.GetRemainingBytesSpan(), reliable);
    }

    void INetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError)
    {
    }

    void INetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType)
    {
    }

    void INetEventListener.OnNetworkLatencyUpdate(NetPeer peer, int latency)
    {
    }

    void INetEventListener.OnMessageDelivered(NetPeer peer, object userData)
    {
    }

    void INetEventListener.OnNtpResponse(LiteNetLib.Utils.NtpPacket packet)
    {
    }

    void INetEventListener.OnPeerAddressChanged(NetPeer peer, IPEndPoint previousAddress)
    {
    }
}
