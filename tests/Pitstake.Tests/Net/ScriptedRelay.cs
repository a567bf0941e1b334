/*
 * Answers a relay client's messages in tests, from the first greeting through joining, room
 * traffic and leaving. Poll drives it: the transport calls back into OnReceived and
 * OnDisconnected, which update the member list and answer through Send. The room has no object of
 * its own; it exists as long as members is not empty. Names are kept from an accepted Hello on and
 * members from Join on, so a connection can be in the first and not in the second.
 */
using Pitstake.Protocol;
using Pitstake.Protocol.Messages;
using Pitstake.Protocol.Transport;

namespace Pitstake.Tests.Net;

/// <summary>
/// A minimal relay for the client's tests: one room at most, the room's messages passed on to the other members,
/// no checks beyond the application id. Everything it receives is written down, so tests can look at the order.
/// </summary>
public sealed class ScriptedRelay : IServerTransportHandler
{
    private readonly IServerTransport transport;
    /// <summary>
    /// Kept in joining order, which decides the next master when the current one leaves.
    /// </summary>
    private readonly List<int> members = new();
    private readonly Dictionary<int, string> names = new();
    private readonly PropertyTable properties = new();
    /// <summary>
    /// Shared by all Send calls, so a message must be handed to the transport before the next one
    /// is written.
    /// </summary>
    private readonly PacketWriter writer = new();
    private int master;

    public ScriptedRelay(IServerTransport transport)
    {
        this.transport = transport;
        transport.Start();
    }

    public string AppId { get; set; } = "pitstake";

    /// <summary>Kinds received, with the connection that sent them, in arrival order.</summary>
    public List<(int Connection, MessageKind Kind)> Received { get; } = new();

    public void Poll() => transport.Poll(this);

    public void Shutdown(string reason)
    {
        foreach (var id in names.Keys.ToArray()) Send(id, new ServerShutdownMessage(reason));
    }

    public void OnConnected(int connectionId) { }

    public void OnDisconnected(int connectionId, string reason)
    {
        names.Remove(connectionId);
        // A connection that never joined the room leaves nothing to announce.
        if (members.Contains(connectionId)) Leave(connectionId);
    }

    public void OnReceived(int id, ReadOnlySpan<byte> data, bool reliable)
    {
        if (!Packet.TryPeekKind(data, out var kind)) return;
        // Written down before the body is decoded, so a message that fails to decode is still
        // listed.
        Received.Add((id, kind));
        var limits = ProtocolLimits.Default;
        switch (kind)
        {
            case MessageKind.Hello when Packet.TryDecode<HelloMessage>(data, limits, out var hello):
                if (hello.AppId != AppId)
                {
                    Send(id, new RefusedMessage($"application {hello.AppId} is not served here"));
                    break;
                }
                names[id] = hello.PlayerName ?? "";
                Send(id, new WelcomeMessage(id));
                break;
            case MessageKind.JoinLobby:
                Send(id, new JoinedLobbyMessage());
                break;
            case MessageKind.JoinRandomRoom:
                // Only a room with exactly one member can be joined: with none there is no room,
                // and two fill it.
                if (members.Count is 0 or >= 2)
                {
                    Send(id, new JoinRandomFailedMessage(32760, "no match found"));
                    break;
                }
                Join(id);
                break;
            case MessageKind.CreateRoom when Packet.TryDecode<CreateRoomMessage>(data, limits, out var create):
                properties.Merge(create.Properties);
                // Set before Join, which puts the master's id into the joined message.
                master = id;
                Join(id);
                break;
            case MessageKind.LeaveRoom:
                Leave(id);
                Send(id, new LeftRoomMessage());
                break;
            case MessageKind.SetRoomProperties when Packet.TryDecode<SetRoomPropertiesMessage>(data, limits, out var set):
                properties.Merge(set.Properties);
                foreach (var m in members)
                    if (m != id) Send(m, new RoomPropertiesChangedMessage(set.Properties));
                break;
            case MessageKind.LoadLevel:
                // The sender gets it back too, so the one who asked acts on the same message as
                // the others.
                foreach (var m in members) transport.Send(m, data, true);
                break;
            case MessageKind.Instantiate or MessageKind.Destroy or MessageKind.Rpc or MessageKind.Serialize:
                if (!members.Contains(id)) break;
                // The bytes are passed on undecoded and with the reliability they arrived with.
                foreach (var m in members)
                    if (m != id) transport.Send(m, data, reliable);
                break;
            case MessageKind.Ping when Packet.TryDecode<PingMessage>(data, limits, out var ping):
                Send(id, new PongMessage(ping.ClientTime, 0));
                break;
        }
    }

    private void Join(int id)
    {
        // The newcomer is added first so that the player list it receives includes itself; the
        // others are told only after its own answer has gone out.
        members.Add(id);
        var players = members.Select(m => new PlayerInfo(m, names.GetValueOrDefault(m, ""))).ToArray();
        Send(id, new JoinedRoomMessage("room-1", "room-1", players, master, properties.Clone()));
        foreach (var m in members)
            if (m != id) Send(m, new PlayerEnteredMessage(new PlayerInfo(id, names.GetValueOrDefault(id, ""))));
    }

    private void Leave(int id)
    {
        // Removed first so that the one leaving gets none of these messages, which matters when
        // its link is already closed.
        members.Remove(id);
        foreach (var m in members)
        {
            Send(m, new PlayerLeftMessage(id));
            Send(m, new DestroyPlayerObjectsMessage(id));
        }
        if (master == id && members.Count > 0)
        {
            // The longest-standing member takes over. With members 4 and 9 and master 4 leaving, 9
            // becomes master and is told so.
            master = members[0];
            foreach (var m in members) Send(m, new MasterChangedMessage(master));
        }
        if (members.Count == 0) properties.Merge(new PropertyTable());
    }

    private void Send<T>(int id, in T message) where T : struct, IRelayMessage<T>
    {
        writer.Reset();
        message.Write(writer);
        transport.Send(id, writer.WrittenSpan, !Packet.IsUnreliable(T.Kind));
    }
}
