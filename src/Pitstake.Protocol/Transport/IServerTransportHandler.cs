namespace Pitstake.Protocol.Transport;

/// <summary>What a server transport reports from its poll.</summary>
public interface IServerTransportHandler
{
    void OnConnected(int connectionId);

    /// <summary><paramref name="data"/> is valid only during the call.</summary>
    void OnReceived(int connectionId, ReadOnlySpan<byte> data, bool reliable);

    void OnDisconnected(int connectionId, string reason);
}
