namespace Pitstake.Server;

/// <summary>Where a client stands with the master role.</summary>
public enum SessionState
{
    AwaitingHello,
    OnMaster,
    InLobby,
    InRoom,
}
