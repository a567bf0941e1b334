using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using Pitstake.Protocol.Transport;

namespace Pitstake.Server.Udp;

/// <summary>
/// The server transport over UDP (LiteNetLib). Events are taken from the library only in
/// <see cref="Poll"/>, on the caller's thread; what was sent during a poll is flushed at its end
/// instead of waiting for the library's next send tick. Connection ids are counted here and never
/// reused, unlike the library's peer ids.
/// </summary>
public sealed class UdpServerTransport : IServerTransport, INetEventListener
{
    private readonly NetManager manager;
    private readonly IPAddress bind;
    private readonly int port;
    private readonly Dictionary<int, NetPeer> peers = [];
    private IServerTransportHandler? handler;
    private int lastConnectionId;
    private bool sentSinceFlush;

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
            UpdateTime = 5,
            DisconnectTimeout = 10_000,
        };
    }

    public int LocalPort => manager.LocalPort;

    public int ConnectionCount => peers.Count;

    public void Start()
    {
        bool started = bind.AddressFamily == AddressFamily.InterNetworkV6
            ? manager.Start(IPAddress.Any, bind, port)
            : manager.Start(bind, IPAddress.IPv6Any, port);
        if (!started) throw new SocketException((int)SocketError.AddressAlreadyInUse);
    }

    public void Poll(IServerTransportHandler handler)
    {
        this.handler = handler;
        manager.PollEvents();
        this.handler = null;
        Flush();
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

    public void Stop()
    {
        manager.Stop(true);
        peers.Clear();
    }

    /// <summary>Sends what is queued now rather than at the library's next tick.</summary>
    public void Flush()
    {
        if (!sentSinceFlush) return;
        sentSinceFlush = false;
        manager.TriggerUpdate();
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
        handler?.OnDisconnected(id, disconnectInfo.Reason.ToString());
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
