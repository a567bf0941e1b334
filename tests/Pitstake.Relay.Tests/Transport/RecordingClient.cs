/*
 * Turns the callbacks of one client transport into lists a test can compare in order; Poll passes
 * the recorder itself as the handler.
 */
using Pitstake.Protocol.Transport;

namespace Pitstake.Relay.Tests.Transport;

/// <summary>A client transport's events, written down as they are polled.</summary>
public sealed class RecordingClient(IClientTransport transport) : IClientTransportHandler
{
    public IClientTransport Transport { get; } = transport;

    public List<string> Events { get; } = [];

    public List<byte[]> Received { get; } = [];

    public void Poll() => Transport.Poll(this);

    public void OnConnected() => Events.Add("connected");

    public void OnReceived(ReadOnlySpan<byte> data, bool reliable)
    {
        // Copied, as a span cannot be kept in a list.
        Received.Add(data.ToArray());
        // Just the first byte goes into the text, so an empty message would throw here.
        Events.Add((reliable ? "reliable " : "unreliable ") + data[0]);
    }

    public void OnDisconnected(string reason) => Events.Add("disconnected: " + reason);
}
