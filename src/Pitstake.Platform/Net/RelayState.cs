namespace Pitstake.Platform.Net;

/// <summary>Where the relay client stands with the service.</summary>
public enum RelayState { Disconnected, Connecting, ConnectedToMaster, JoiningLobby, InLobby, Joining, InRoom, Leaving }
