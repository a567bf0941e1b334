using System.Net.Sockets;
using LiteNetLib;

namespace Pitstake.Platform.Net.Udp;

/// <summary>
/// The relay connection over UDP (LiteNetLib). Events are raised only inside <see cref="Poll"/>, on the caller's
/// thread, so the game's main thread sees every message in its own frame.
/// </summary>
public sealed class UdpClientTransport : IDisposable
{
    private readonly EventBasedNetListener listener = new();
    private readonly NetManager manager;
    private NetPeer? peer;

    public UdpClientTransport()
    {
        manager = new NetManager(listener)
        {
            AutoRecycle = true,
            DisconnectTimeout = 5000,
        };
        listener.PeerConnectedEvent += p => Connected?.Invoke();
        listener.PeerDisconnectedEvent += (p, info) =>
        {
            if (p != peer) return;
            peer = null;
            Disconnected?.Invoke(Describe(info));
        };
        listener.NetworkReceiveEvent += (p, reader, channel, method) =>
        {
            if (p != peer) return;
            Received?.Invoke(reader.GetRemainingBytesSpan());
        };
    }

    public event Action? Connected;
    public event ReceivedHandler? Received;
    public event Action<string>? Disconnected;

    public delegate void ReceivedHandler(ReadOnlySpan<byte> data);

    public void Connect(string host, int port, string key)
    {
        if (!manager.IsRunning) manager.Start();
        peer = manager.Connect(host, port, key);
    }

    public void Send(ReadOnlySpan<byte> data, bool reliable) =>
        peer?.Send(data, reliable ? DeliveryMethod.ReliableOrdered : DeliveryMethod.Unreliable);

    public void Poll() => manager.PollEvents();

    public void Disconnect()
    {
        var p = peer;
        peer = null;
        if (p is not null) manager.DisconnectPeer(p);
        manager.Stop();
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
