using System.Net.Sockets;
using LiteNetLib;
using LiteNetLib.Utils;

namespace Pitstake.Protocol.Transport;

/// <summary>
/// A relay client's link over UDP (LiteNetLib), for the game and for the server's tools and tests alike.
/// LiteNetLib queues what its socket thread receives; events reach the handler only inside <see cref="Poll"/>,
/// on the caller's thread, so the game sees every message in its own frame.
/// </summary>
public sealed class UdpClientTransport : IClientTransport, IResumableTransport, IDisposable
{
    /// <summary>The key LiteNetLib checks on connect before any relay message is read.</summary>
    public const string DefaultConnectionKey = "pitstake";

    /// <summary>
    /// A connect sends this many requests, this far apart, and counts as failed one interval after the last: about
    /// a second with no answer, so a missing server is noticed at once on a LAN, while an answer to any of the
    /// requests still connects over a slow internet round trip.
    /// </summary>
    public const int ConnectRequests = 4;
    public const int ConnectRequestIntervalMs = 250;

    private readonly EventBasedNetListener listener = new();
    private readonly NetManager manager;
    private readonly string host;
    private readonly int port;
    private readonly string key;
    private IClientTransportHandler? handler;
    private NetPeer? peer;
    private string? closedReason;
    private bool sentSinceFlush;
    private long? resumeSecret;

    public UdpClientTransport(string host, int port, string key = DefaultConnectionKey)
    {
        this.host = host;
        this.port = port;
        this.key = key;
        manager = new NetManager(listener)
        {
            AutoRecycle = true,
            DisconnectTimeout = 5000,
            ReconnectDelay = ConnectRequestIntervalMs,
            // The library counts the requests after the first.
            MaxConnectAttempts = ConnectRequests - 1,
            // An unreachable host or network, when the socket reports one, fails the connect at once.
            DisconnectOnUnreachable = true,
            MaxFragmentsCount = FragmentLimit.For(ProtocolLimits.Default.MaxMessageBytes),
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

    /// <summary>Silence after which the link counts as lost.</summary>
    public int DisconnectTimeoutMs
    {
        get => manager.DisconnectTimeout;
        init => manager.DisconnectTimeout = value;
    }

    /// <summary>The library's own tick: resends, acknowledgements and connect attempts run at this step.</summary>
    public int UpdateTimeMs
    {
        get => manager.UpdateTime;
        init => manager.UpdateTime = value;
    }

    /// <summary>
    /// Each send goes out at once (the game's few messages a frame would otherwise wait up to a tick); when false,
    /// what was sent goes out at the end of each poll and on <see cref="Flush"/>, for clients that send in bulk.
    /// </summary>
    public bool FlushOnSend { get; init; } = true;

    public bool IsConnected => peer is { ConnectionState: ConnectionState.Connected };

    public void Connect()
    {
        if (peer is not null) return;
        closedReason = null;
        if (!manager.IsRunning && !manager.Start()) throw new InvalidOperationException("No UDP socket could be opened.");
        try
        {
            var data = new NetDataWriter();
            data.Put(key);
            if (resumeSecret is long secret) data.Put(secret);
            peer = manager.Connect(host, port, data);
        }
        catch (Exception ex) when (ex is SocketException or ArgumentException or FormatException)
        {
            // An address that does not resolve fails at once, through the poll like any failed connection.
            peer = null;
        }
        if (peer is null) closedReason = $"Could not start a connection to {host}:{port}.";
    }

    public void RememberResumeSecret(long secret) => resumeSecret = secret;

    public void Send(ReadOnlySpan<byte> data, bool reliable)
    {
        if (peer is not { ConnectionState: ConnectionState.Connected } p) return;
        var method = reliable ? DeliveryMethod.ReliableOrdered : DeliveryMethod.Unreliable;
        // A stream too big for one datagram goes reliably rather than not at all.
        if (!reliable && data.Length > p.GetMaxSinglePacketSize(DeliveryMethod.Unreliable)) method = DeliveryMethod.ReliableOrdered;
        p.Send(data, method);
        sentSinceFlush = true;
        if (FlushOnSend) Flush();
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
        Flush();
    }

    /// <summary>Sends what is queued now rather than at the library's next tick.</summary>
    public void Flush()
    {
        if (!sentSinceFlush || !manager.IsRunning) return;
        sentSinceFlush = false;
        manager.TriggerUpdate();
    }

    /// <summary>Closes the link; the next poll reports it. The socket stays open for a later <see cref="Connect"/>.</summary>
    public void Disconnect()
    {
        var p = peer;
        peer = null;
        if (p is null) return;
        manager.DisconnectPeer(p);
        closedReason = "Disconnected by the client.";
        manager.TriggerUpdate();
    }

    /// <summary>Closes the link and the socket; stopping flushes the disconnect to the server first.</summary>
    public void Dispose()
    {
        peer = null;
        if (manager.IsRunning) manager.Stop(true);
    }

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
