/*
 * Stands in for a game client in the relay tests, over whichever client transport it is given.
 * Sending encodes a message and passes it on at once, while incoming packets and connection
 * changes arrive through the handler methods only when Poll runs. Packets are kept as raw bytes,
 * with the kind in the first byte, and decoded when a test asks.
 */
using Pitstake.Protocol;
using Pitstake.Protocol.Messages;
using Pitstake.Protocol.Transport;
using Pitstake.Relay.Tests.Protocol;

namespace Pitstake.Relay.Tests.Server;

/// <summary>A scripted relay client: sends what a test says and keeps every message it gets.</summary>
public sealed class TestPlayer(IClientTransport transport) : IClientTransportHandler
{
    private readonly PacketWriter writer = new();

    public IClientTransport Transport { get; } = transport;

    public List<byte[]> Received { get; } = [];

    public List<string> Disconnects { get; } = [];

    public bool Connected { get; private set; }

    /// <summary>
    /// Stays 0 until the welcome arrives, so View gives usable ids only after that.
    /// </summary>
    public int PlayerId { get; private set; }

    public int View(int n) => PlayerId * 1000 + n;

    public void Poll() => Transport.Poll(this);

    public void Send<T>(T message) where T : struct, IRelayMessage<T>
    {
        // The writer is reused, so without the reset the previous message's bytes would come
        // first.
        writer.Reset();
        message.Write(writer);
        Transport.Send(writer.WrittenSpan, reliable: !Packet.IsUnreliable(T.Kind));
    }

    public void SendRaw(byte[] data, bool reliable = true) => Transport.Send(data, reliable);

    /// <summary>Every message of kind <typeparamref name="T"/> received so far, in order.</summary>
    public List<T> All<T>() where T : struct, IRelayMessage<T> =>
        [.. Received.Where(r => r[0] == (byte)T.Kind).Select(r => (T)SampleMessages.Decode(r)!)];

    public T Last<T>() where T : struct, IRelayMessage<T> => All<T>().Last();

    /// <summary>The kinds received, in order, as a readable list.</summary>
    public List<MessageKind> Kinds() => [.. Received.Select(r => (MessageKind)r[0])];

    /// <summary>
    /// Clears the packets only; PlayerId and the connection state stay, so View still works.
    /// </summary>
    public void Forget() => Received.Clear();

    public void OnConnected() => Connected = true;

    public void OnReceived(ReadOnlySpan<byte> data, bool reliable)
    {
        // The span is only good during this call, so the bytes are copied to be kept.
        byte[] copy = data.ToArray();
        Received.Add(copy);
        if (copy[0] == (byte)MessageKind.Welcome && SampleMessages.Decode(copy) is WelcomeMessage welcome) PlayerId = welcome.PlayerId;
    }

    public void OnDisconnected(string reason)
    {
        Connected = false;
        Disconnects.Add(reason);
    }
}
