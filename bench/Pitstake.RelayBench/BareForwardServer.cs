using System.Net;
using System.Net.Sockets;
using LiteNetLib;

namespace Pitstake.RelayBench;

/// <summary>
/// The baseline: LiteNetLib alone, pairing peers in connection order and sending every packet on
/// to the sender's partner untouched, with the relay's transport and loop: the library in manual
/// mode on one thread, polled again at once while packets come, its send pass after a poll that
/// sent, its timers every 5 ms, a millisecond's wait when nothing came. What the relay costs on top
/// of this is its protocol, its checks and its rooms.
/// </summary>
internal sealed class BareForwardServer : INetEventListener
{
    private readonly NetManager manager;
    private readonly Dictionary<NetPeer, NetPeer> partners = [];
    private NetPeer? waiting;
    private bool sent;
    private bool received;

    public BareForwardServer() => manager = new NetManager(this) { AutoRecycle = true, DisconnectTimeout = 10_000, MaxPacketPerManualReceive = 1024 };

    public static int Run()
    {
        var server = new BareForwardServer();
        server.manager.StartInManualMode(IPAddress.Loopback, IPAddress.IPv6Any, 0);
        Console.WriteLine($"bare listening on udp 127.0.0.1:{server.manager.LocalPort}");
        using var stop = new ManualResetEventSlim();
        void Request(System.Runtime.InteropServices.PosixSignalContext context)
        {
            context.Cancel = true;
            stop.Set();
        }
        using var onTerm = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, Request);
        using var onInt = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGINT, Request);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var lastUpdate = TimeSpan.Zero;
        while (!stop.IsSet)
        {
            server.received = false;
            server.manager.PollEvents();
            var now = clock.Elapsed;
            if (server.sent || now - lastUpdate >= TimeSpan.FromMilliseconds(5))
            {
                server.sent = false;
                server.manager.ManualUpdate((float)(now - lastUpdate).TotalMilliseconds);
                lastUpdate = now;
            }
            if (!server.received) stop.Wait(1);
        }
        server.manager.Stop(true);
        return 0;
    }

    public void OnConnectionRequest(ConnectionRequest request) => request.Accept();

    public void OnPeerConnected(NetPeer peer)
    {
        received = true;
        if (waiting is null)
        {
            waiting = peer;
            return;
        }
        partners[peer] = waiting;
        partners[waiting] = peer;
        waiting = null;
    }

    public void OnPeerDisconnected(NetPeer peer, DisconnectInfo disconnectInfo)
    {
        if (partners.Remove(peer, out var partner)) partners.Remove(partner);
        if (waiting == peer) waiting = null;
    }

    public void OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channelNumber, DeliveryMethod deliveryMethod)
    {
        received = true;
        if (!partners.TryGetValue(peer, out var partner)) return;
        partner.Send(reader.GetRemainingBytesSpan(), deliveryMethod);
        sent = true;
    }

    public void OnNetworkError(IPEndPoint endPoint, SocketError socketError)
    {
    }

    public void OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType)
    {
    }

    public void OnNetworkLatencyUpdate(NetPeer peer, int latency)
    {
    }

    public void OnMessageDelivered(NetPeer peer, object userData)
    {
    }

    public void OnNtpResponse(LiteNetLib.Utils.NtpPacket packet)
    {
    }

    public void OnPeerAddressChanged(NetPeer peer, IPEndPoint previousAddress)
    {
    }
}
