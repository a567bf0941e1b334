namespace Pitstake.Platform.Net;

/// <summary>Lobby notices, called on the main thread in the engine's frame.</summary>
public interface ILobbyCallbacks
{
    void OnJoinedLobby();
}
