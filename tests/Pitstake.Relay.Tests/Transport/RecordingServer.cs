/*
 * Keeps what one server transport reports when polled, in order, as short texts for exact
 * comparison, with connection ids so that several clients can be told apart.
 */
using Pitstake.Protocol.Transport;

namespace Pitstake.Relay.Tests.Transport;

/// <summary>A server transport's events, written down as they are polled.</summary>
public sealed class RecordingServer(IServerTransport transport) : IServerTransportHandler
{
    public IServerTransport Transport { get; } = transport;

    public List<string> Events { get; } = [];

    public List<(int Connection, byte[] Data)> Received { get; } = [];

    public void Poll() => Transport.Poll(this);

    public void OnConnected(int connectionId) => Events.Add($"connected {connectionId}");

    public void OnReceived(int connectionId, ReadOnlySpan<byte> data, bool reliable)
    {
        // A span cannot be stored, so the bytes are copied; the text below needs at least one byte
        // and shows just the first.
        Received.Add((connectionId, data.ToArray()));
        Events.Add($"{connectionId} {(reliable ? "reliable" : "unreliable")} {data[0]}");
    }

    public void OnDisconnected(int connectionId, string reason) => Events.Add($"disconnected {connectionId}: {reason}");
}
