namespace Pitstake.Platform.Net;

/// <summary>Connection notices, called on the main thread in the engine's frame.</summary>
public interface IConnectionCallbacks
{
    /// <summary>The service accepted this client; called again each time the client is back from a room.</summary>
    void OnConnectedToMaster();

    /// <summary>The connection failed, was lost, was refused, or was closed on request.</summary>
    void OnDisconnected(string cause);
}
