using System.Net.Sockets;
using LiteNetLib;
using Pitstake.Protocol.Transport;

namespace Pitstake.Platform.Net.Udp;

/// <summary>
/// The relay link over UDP (LiteNetLib). LiteNetLib queues what its socket thread receives; events reach the
/// handler only inside <see cref="Poll"/>, on the caller's thread, so the game sees every message in its own frame.
/// </summary>
public sealed class UdpClientTransport : IClientTransport, IDisposable
{
    /// <summary>The key LiteNetLib checks on connect before any relay message is read.</summary>
    public const string DefaultConnectionKey = "pitstake";

    private readonly EventBasedNetListener listener = new();
    private readonly NetManager manager;
    private readonly string host;
    private readonly int port;
    private readonly string key;
    private IClientTransportHandler? handler;
    private NetPeer? peer;
    private string? closedReason;

    public UdpClientTransport(string host, int port, string key = DefaultConnectionKey, int disconnectTimeoutMs = 5000)
    {
        this.host = host;
        this.port = port;
        this.key = key;
        manager = new NetManager(listener)
        {
            AutoRecycle = true,
            DisconnectTimeout = disconnectTimeoutMs,
        };
        listener.PeerConnectedEvent += p =>
        {
            if (p == peer) handler?.OnConnected();
        };
        listener.PeerDisconnectedEvent += (p, info) =>
        {
            if (p != peer) return;
            peer = null;
            handler?.OnDisconnected(Describe(info));
        };
        listener.NetworkReceiveEvent += (p, reader, channel, method) =>
        {
            if (p != peer) return;
            handler?.OnReceived(reader.GetRemainingBytesSpan(), method != DeliveryMethod.Unreliable);
        };
    }

    public void Connect()
    {
        if (peer is not null) return;
        closedReason = null;
        if (!manager.IsRunning && !manager.Start()) throw new InvalidOperationException("No UDP socket could be opened.");
        try
        {
            peer = manager.Connect(host, port, key);
        }
        catch (Exception ex) when (ex is SocketException or ArgumentException or FormatException)
        {
            // An address that does not resolve fails at once, through the poll like any failed connection.
            peer = null;
        }
        if (peer is null) closedReason = $"Could not start a connection to {host}:{port}.";
    }

    public void Send(ReadOnlySpan<byte> data, bool reliable)
    {
        if (peer is not { ConnectionState: ConnectionState.Connected } p) return;
        var method = reliable ? DeliveryMethod.ReliableOrdered : DeliveryMethod.Unreliable;
        // A stream too big for one datagram goes reliably rather than not at all.
        if (!reliable && data.Length > p.GetMaxSinglePacketSize(DeliveryMethod.Unreliable)) method = DeliveryMethod.ReliableOrdered;
        p.Send(data, method);
        // Out now rather than at the library's next tick: a frame's few messages would otherwise wait up to a tick.
        manager.TriggerUpdate();
    }

    public void Poll(IClientTransportHandler handler)
    {
        this.handler = handler;
        try
        {
            if (manager.IsRunning) manager.PollEvents();
            if (closedReason is { } reason)
            {
                closedReason = null;
                handler.OnDisconnected(reason);
            }
        }
        finally
        {
            this.handler = null;
        }
    }

    public void Disconnect()
    {
        var p = peer;
        peer = null;
        if (p is not null)
        {
            manager.DisconnectPeer(p);
            closedReason = "Disconnected by the client.";
        }
        // Stopping flushes the disconnect to the server and closes the socket and its thread.
        manager.Stop(true);
    }

    public void Dispose() => Disconnect();

    private static string Describe(DisconnectInfo info) => info.Reason switch
    {
        DisconnectReason.ConnectionFailed => "No relay service answered.",
        DisconnectReason.Timeout => "The relay service stopped answering.",
        DisconnectReason.RemoteConnectionClose => "The relay service closed the connection.",
        DisconnectReason.ConnectionRejected => "The relay service refused the connection.",
        _ when info.SocketErrorCode != SocketError.Success => $"Network error: {info.SocketErrorCode}.",
        _ => $"Disconnected: {info.Reason}.",
    };
}
