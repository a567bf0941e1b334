namespace Pitstake.Protocol.Transport;

/// <summary>What a client transport reports from its poll.</summary>
public interface IClientTransportHandler
{
    void OnConnected();

    /// <summary><paramref name="data"/> is valid only during the call.</summary>
    void OnReceived(ReadOnlySpan<byte> data, bool reliable);

    void OnDisconnected(string reason);
}
