using Pitstake.Protocol;
using Pitstake.Protocol.Messages;
using Pitstake.Protocol.Transport;
using Pitstake.Server;

namespace Pitstake.Tests.Net;

/// <summary>
/// A master that keeps no rooms of its own: it greets, takes clients into its lobby, makes each new room on a
/// room server and answers creations and random joins with a redirect there. <see cref="RedirectRoomId"/> and
/// <see cref="RedirectHost"/> send clients somewhere else instead, for the failures.
/// Over any server transport: the memory hub's or a UDP port.
/// </summary>
internal sealed class RedirectingMaster(IServerTransport transport, RelayServer roomServer) : IServerTransportHandler
{
    public const string RoomHost = "rooms.example";
    public const ushort RoomPort = 5056;

    private readonly List<string> rooms = new();
    private int lastPlayerId = 100;

    public string? RedirectRoomId { get; set; }

    public string RedirectHost { get; set; } = RoomHost;

    public ushort RedirectPort { get; set; } = RoomPort;

    public List<string> Redirects { get; } = new();

    public HashSet<int> Connections { get; } = new();

    public void Poll() => transport.Poll(this);

    public void OnConnected(int connectionId) => Connections.Add(connectionId);

    public void OnDisconnected(int connectionId, string reason) => Connections.Remove(connectionId);

    public void OnReceived(int connectionId, ReadOnlySpan<byte> data, bool reliable)
    {
        switch ((MessageKind)data[0])
        {
            case MessageKind.Hello:
                Send(connectionId, new WelcomeMessage(++lastPlayerId));
                break;
            case MessageKind.JoinLobby:
                Send(connectionId, new JoinedLobbyMessage());
                break;
            case MessageKind.CreateRoom when Packet.TryDecode(data, ProtocolLimits.Default, out CreateRoomMessage request):
                Assert.True(roomServer.Master.TryCreate(request, out var room, out _, out string reason), reason);
                rooms.Add(room!.Listing.RoomId);
                Redirect(connectionId, room.Listing.RoomId);
                break;
            case MessageKind.JoinRandomRoom:
                string? open = rooms.FirstOrDefault(id => roomServer.Master.TryGetRoom(id, out var r) && r.IsLive && r.Listing.IsJoinable);
                if (open is null) Send(connectionId, new JoinRandomFailedMessage(RelayErrorCode.NoRoomFound, "no open room"));
                else Redirect(connectionId, open);
                break;
        }
    }

    private void Redirect(int connectionId, string roomId)
    {
        string sent = RedirectRoomId ?? roomId;
        Redirects.Add(sent);
        Send(connectionId, new RedirectMessage(RedirectHost, RedirectPort, sent));
    }

    private void Send<T>(int connectionId, T message) where T : struct, IRelayMessage<T> =>
        transport.Send(connectionId, Packet.Encode(message), reliable: true);
}
