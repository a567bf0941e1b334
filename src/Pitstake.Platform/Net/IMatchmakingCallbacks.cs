namespace Pitstake.Platform.Net;

/// <summary>Room join and leave notices, called on the main thread in the engine's frame.</summary>
public interface IMatchmakingCallbacks
{
    /// <summary>This client is in a room, also right after creating it (then after <see cref="OnCreatedRoom"/>).</summary>
    void OnJoinedRoom();

    void OnJoinRandomFailed(short code, string message);

    void OnCreatedRoom();

    void OnCreateRoomFailed(short code, string message);

    void OnLeftRoom();
}
