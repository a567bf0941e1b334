/*
 * Wraps a single LiteNetLib peer as a client link. Connect starts the library, which then does its
 * socket work on threads of its own, and asks for a connection. What happens on the link waits in
 * the library's queue until Poll runs the callbacks on the caller's thread. Poll lends its handler
 * to those callbacks through a field that is null outside a poll. Connect acts only while the peer
 * field is null, and a disconnect event taken in Poll clears that field again.
 */
using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using Pitstake.Protocol.Transport;

namespace Pitstake.Server.Udp;

/// <summary>
/// A relay client's link over UDP (LiteNetLib), for the server's own tools, tests and benchmarks.
/// Events are taken only in <see cref="Poll"/>; sends are flushed at the end of each poll and on
/// <see cref="Flush"/>.
/// </summary>
public sealed class UdpClientTransport : IClientTransport, INetEventListener, IDisposable
{
    private readonly NetManager manager;
    private readonly string host;
    private readonly int port;
    private NetPeer? peer;
    private IClientTransportHandler? handler;
    private readonly Queue<string> pendingDisconnects = new();

    public UdpClientTransport(string host, int port)
    {
        QuietLibraryLog.Install();
        this.host = host;
        this.port = port;
        manager = new NetManager(this) { AutoRecycle = true, UpdateTime = 5, DisconnectTimeout = 10_000 };
    }

    public bool IsConnected => peer is { ConnectionState: ConnectionState.Connected };

    public int RoundTripMs => peer?.RoundTripTime ?? 0;

    public void Connect()
    {
        if (peer is not null) return;
        if (!manager.IsRunning) manager.Start();
        peer = manager.Connect(host, port, string.Empty);
        // The failure is queued so that the caller hears of it from the next Poll, like other
        // disconnects, and not from inside Connect.
        if (peer is null) pendingDisconnects.Enqueue("connection failed");
    }

    public void Send(ReadOnlySpan<byte> data, bool reliable)
    {
        // Anything sent before the connection is up is dropped, not kept for later.
        if (!IsConnected) return;
        var method = reliable ? DeliveryMethod.ReliableOrdered : DeliveryMethod.Unreliable;
        // LiteNetLib splits large messages only on reliable channels, so an unreliable one too big
        // for a single packet is sent reliably.
        if (!reliable && data.Length > peer!.GetMaxSinglePacketSize(DeliveryMethod.Unreliable)) method = DeliveryMethod.ReliableOrdered;
        peer!.Send(data, method);
    }

    public void Poll(IClientTransportHandler handler)
    {
        this.handler = handler;
        while (pendingDisconnects.TryDequeue(out string? reason)) handler.OnDisconnected(reason);
        if (manager.IsRunning) manager.PollEvents();
        this.handler = null;
        Flush();
    }

    public void Flush()
    {
        // Wakes the library's update thread now instead of leaving the data to wait for its 5 ms
        // tick.
        if (manager.IsRunning) manager.TriggerUpdate();
    }

    public void Disconnect()
    {
        // The peer field stays set until the disconnect event comes through Poll, so a Connect
        // before then does nothing.
        peer?.Disconnect();
    }

    public void Dispose() => manager.Stop(true);

    void INetEventListener.OnPeerConnected(NetPeer connected) => handler?.OnConnected();

    void INetEventListener.OnPeerDisconnected(NetPeer disconnected, DisconnectInfo disconnectInfo)
    {
        if (!ReferenceEquals(disconnected, peer)) return;
        // Cleared before the handler is told, so the handler may call Connect from OnDisconnected.
        peer = null;
        handler?.OnDisconnected(disconnectInfo.Reason.ToString());
    }

    void INetEventListener.OnNetworkReceive(NetPeer from, NetPacketReader reader, byte channelNumber, DeliveryMethod deliveryMethod)
    {
        bool reliable = deliveryMethod is DeliveryMethod.ReliableOrdered or DeliveryMethod.ReliableUnordered or DeliveryMethod.ReliableSequenced;
        // The span points into the library's packet, which AutoRecycle takes back after this
        // callback, so the handler must copy what it keeps.
        handler?.OnReceived(reader.GetRemainingBytesSpan(), reliable);
    }

    void INetEventListener.OnConnectionRequest(ConnectionRequest request) => request.RejectForce();

    void INetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError)
    {
    }

    void INetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType)
    {
    }

    void INetEventListener.OnNetworkLatencyUpdate(NetPeer latencyPeer, int latency)
    {
    }

    void INetEventListener.OnMessageDelivered(NetPeer deliveredPeer, object userData)
    {
    }

    void INetEventListener.OnNtpResponse(LiteNetLib.Utils.NtpPacket packet)
    {
    }

    void INetEventListener.OnPeerAddressChanged(NetPeer changedPeer, IPEndPoint previousAddress)
    {
    }
}
