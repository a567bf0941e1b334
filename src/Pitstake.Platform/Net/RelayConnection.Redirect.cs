using Pitstake.Protocol.Messages;

namespace Pitstake.Platform.Net;

/// <summary>
/// Following a redirect: a master that keeps its rooms on other servers answers a random join or a room creation
/// with the server and the id of the room. The client leaves the master, says hello there with the same settings
/// and joins that room; the game hears of it as of any join. Not reaching that server is a disconnection.
/// </summary>
internal sealed partial class RelayConnection
{
    // The room a redirect sends this client to, until it is in it or the attempt has ended.
    private string? redirectRoomId;

    /// <summary>On the way to a room on another server: the join there has not answered yet.</summary>
    public bool Redirecting => redirectRoomId is not null;

    /// <summary>The redirect's join has ended, in the room or refused.</summary>
    public void RedirectDone() => redirectRoomId = null;

    private void ReceiveRedirect(string host, ushort port, string roomId)
    {
        if (State != RelayState.Joining || redirectRoomId is not null)
        {
            Log.Warning($"Relay: a redirect to {host}:{port} arrived while {State}; ignored.");
            return;
        }
        Log.Info($"Relay: room {roomId} is on {host}:{port}; going there.");
        CloseTransport();
        redirectRoomId = roomId;
        OpenTransport(() => RoomServerTransportFactory(host, port), $"{host}:{port}");
    }

    private void WelcomedOnRoomServer(int playerId, string roomId)
    {
        LocalPlayerId = playerId;
        Log.Info($"Relay: on the room's server as player {playerId}; joining room {roomId}.");
        Send(new JoinRoomMessage(roomId));
    }
}
