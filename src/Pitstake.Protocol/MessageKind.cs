namespace Pitstake.Protocol;

/// <summary>The first byte of every message. Room messages (10 to 19) go both ways through the relay.</summary>
public enum MessageKind : byte
{
    // client to server
    Hello = 1,
    JoinLobby = 2,
    JoinRandomRoom = 3,
    CreateRoom = 4,
    LeaveRoom = 5,
    SetRoomProperties = 6,
    Ping = 7,
    JoinRoom = 8,

    // room messages, relayed between members
    Instantiate = 10,
    Destroy = 11,
    Rpc = 12,
    Serialize = 13,
    LoadLevel = 14,

    // server to client
    Welcome = 20,
    Refused = 21,
    JoinedLobby = 22,
    JoinRandomFailed = 23,
    CreateRoomFailed = 24,
    JoinedRoom = 25,
    LeftRoom = 26,
    PlayerEntered = 27,
    PlayerLeft = 28,
    MasterChanged = 29,
    RoomPropertiesChanged = 30,
    DestroyPlayerObjects = 31,
    Pong = 32,
    ServerShutdown = 33,
    Redirect = 34,
    JoinRoomFailed = 35,
    PlayerProperties = 36,
}
