namespace Pitstake.Platform.Net;

/// <summary>Notices about the room this client is in, called on the main thread in the engine's frame.</summary>
public interface IInRoomCallbacks
{
    void OnPlayerEnteredRoom(RelayPlayer player);

    void OnPlayerLeftRoom(RelayPlayer player);

    void OnMasterClientSwitched(RelayPlayer master);

    /// <summary>Only the properties that changed, with their new values.</summary>
    void OnRoomPropertiesUpdate(RoomProperties changed);

    /// <summary>A player of the room has said what it is (its properties, given when it connected).</summary>
    void OnPlayerPropertiesUpdate(RelayPlayer player, RoomProperties changed) { }

    /// <summary>The room's master loaded a level this game does not load from the relay (<see cref="RelayClient.AcceptsLevel"/>).</summary>
    void OnLevelRefused(int sceneIndex) { }
}
