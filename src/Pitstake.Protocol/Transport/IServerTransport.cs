namespace Pitstake.Protocol.Transport;

/// <summary>
/// The server's side of every client link. Connection ids are chosen by the transport and never
/// given to two connections in one run. Events are handed out only from <see cref="Poll"/>.
/// </summary>
public interface IServerTransport
{
    void Start();

    /// <summary>Hands every event that is due to <paramref name="handler"/>, in arrival order.</summary>
    void Poll(IServerTransportHandler handler);

    /// <summary>Sends to one connection; a connection that has gone is ignored.</summary>
    void Send(int connectionId, ReadOnlySpan<byte> data, bool reliable);

    /// <summary>Closes one connection; a later poll reports it as disconnected.</summary>
    void Disconnect(int connectionId);

    /// <summary>The address a connection comes from, without its port, for limits per address; empty when unknown.</summary>
    string RemoteAddress(int connectionId) => "";

    /// <summary>Closes every connection and stops listening.</summary>
    void Shutdown();

    /// <summary>A later connect from the same address and port replaces the connection only if it carries this secret.</summary>
    void SetResumeSecret(int connectionId, long secret)
    {
    }
}
