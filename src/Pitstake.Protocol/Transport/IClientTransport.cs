namespace Pitstake.Protocol.Transport;

/// <summary>
/// A client's link to a relay server, however it is carried. Nothing happens behind the caller's
/// back: events are handed out only from <see cref="Poll"/>, on the caller's thread.
/// </summary>
public interface IClientTransport
{
    /// <summary>Starts connecting; the outcome comes from a later poll (connected, or disconnected with a reason).</summary>
    void Connect();

    /// <summary>Sends one message once connected; unreliable ones may be lost, reliable ones arrive in order.</summary>
    void Send(ReadOnlySpan<byte> data, bool reliable);

    /// <summary>Hands every event that is due to <paramref name="handler"/>, in order.</summary>
    void Poll(IClientTransportHandler handler);

    /// <summary>Closes the link; a later poll reports the disconnection like any other.</summary>
    void Disconnect();
}
