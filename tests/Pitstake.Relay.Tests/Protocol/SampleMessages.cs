/*
 * Supplies the protocol tests with encoded messages and with a way to decode and re-encode them
 * when the type is known only at run time. All builds the messages and pairs their bytes with
 * their kind; Decode peeks at the kind, reads the matching struct and hands it back boxed;
 * Reencode finds the struct type in the box and writes it out. A new message kind therefore needs
 * an entry in three places: All, the switch in Decode and the switch in Reencode. The class holds
 * no state, so calls may come in any order.
 */
using System.Numerics;
using Pitstake.Protocol;
using Pitstake.Protocol.Messages;

namespace Pitstake.Relay.Tests.Protocol;

/// <summary>One filled-in message of every kind, and a decoder that picks the reader by the kind byte.</summary>
public static class SampleMessages
{
    /// <summary>
    /// Builds a new table on each call, with "track" added before "pit"; the room test checks that
    /// order after decoding.
    /// </summary>
    public static PropertyTable TrackAndStake(int track, int pit) => new() { { "track", TypedValue.Int(track) }, { "pit", TypedValue.Int(pit) } };

    /// <summary>
    /// The order matters to callers: RoundTripTests reads the float at index 0 and the string at
    /// index 4. The string holds a two-byte letter and a four-byte emoji in UTF-8, so its byte
    /// length differs from its character count.
    /// </summary>
    public static TypedValue[] EveryValueKind() =>
    [
        TypedValue.Float(-0.25f),
        TypedValue.Int(int.MinValue),
        TypedValue.Vector3(new Vector3(1.5f, -2f, 1e6f)),
        TypedValue.Quaternion(new Quaternion(0f, 0.7071f, 0f, 0.7071f)),
        TypedValue.String("Zoë 🏁"),
        TypedValue.Bool(true),
    ];

    /// <summary>
    /// Must yield one entry per kind: a missing one fails Every_kind_has_a_sample, and a second one
    /// makes Single throw in RoundTripTests.
    /// </summary>
    public static IEnumerable<(MessageKind Kind, byte[] Bytes)> All()
    {
        yield return Encode(new HelloMessage("pitstake", "1", ProtocolVersion.Current, "Driver", "ticket", new PropertyTable { { "kind", TypedValue.String("computer driver") } }));
        yield return Encode(new JoinLobbyMessage());
        // Without a wait the message is its kind byte alone.
        yield return Encode(new JoinRandomRoomMessage());
        yield return Encode(new CreateRoomMessage(2, 0, true, false, TrackAndStake(2, 30)));
        yield return Encode(new LeaveRoomMessage());
        // The second table is the expected values; the null and the empty case have a test of
        // their own in RoundTripTests.
        yield return Encode(new SetRoomPropertiesMessage(TrackAndStake(1, 10), TrackAndStake(0, 0)));
        // Needs the full 64 bits: the low half alone is 0xFFFFFFF8, so a reader that kept just
        // that would lose the value.
        yield return Encode(new PingMessage(long.MaxValue - 7));
        yield return Encode(new JoinRoomMessage("0f8fad5b-d9cb-469f-a165-70867728950e"));
        // Carries the view id, then the owner's id, and has all value kinds as its data, so the
        // list is also tried behind other fields.
        yield return Encode(new InstantiateMessage(3001, 3, "car2", new Vector3(4, 0.5f, -9), Quaternion.Identity, 1, EveryValueKind()));
        yield return Encode(new DestroyMessage(3001));
        // The empty argument list covers a count of zero.
        yield return Encode(new RpcMessage(1001, "ChatMessage", RpcReceivers.All, []));
        // Values_keep_their_kinds_and_order expects this view id and these values, so change them
        // together.
        yield return Encode(new SerializeMessage(2001, EveryValueKind()));
        yield return Encode(new LoadLevelMessage(3));
        yield return Encode(new WelcomeMessage(42));
        yield return Encode(new RefusedMessage("application version 2 is not served here"));
        yield return Encode(new JoinedLobbyMessage());
        yield return Encode(new JoinRandomFailedMessage(32760, "no match found"));
        // A negative code, which has to keep its sign.
        yield return Encode(new CreateRoomFailedMessage(-1, "too many rooms"));
        // The second player's name is empty on purpose for the test: it must come back as an empty
        // string. The room test in RoundTripTests repeats these players and the stake of 20.
        yield return Encode(new JoinedRoomMessage("0f8fad5b-d9cb-469f-a165-70867728950e", "room 1", [new(1, "a"), new(2, "")], 1, TrackAndStake(3, 20)));
        yield return Encode(new LeftRoomMessage());
        yield return Encode(new PlayerEnteredMessage(new PlayerInfo(7, "seven")));
        yield return Encode(new PlayerLeftMessage(7));
        yield return Encode(new MasterChangedMessage(2));
        yield return Encode(new RoomPropertiesChangedMessage(TrackAndStake(2, 30)));
        yield return Encode(new DestroyPlayerObjectsMessage(7));
        // One negative number and one above the 32-bit range, 123456789012 against 4294967295.
        yield return Encode(new PongMessage(-5, 123456789012));
        yield return Encode(new ServerShutdownMessage("server closing"));
        yield return Encode(new RedirectMessage("10.0.0.2", 5056, "0f8fad5b-d9cb-469f-a165-70867728950e"));
        yield return Encode(new JoinRoomFailedMessage(6, "the room is closed or full"));
        yield return Encode(new PlayerPropertiesMessage(7, new PropertyTable { { "kind", TypedValue.String("computer driver") } }));
    }

    /// <summary>Reads a whole message of whatever kind its first byte names, or null.</summary>
    public static object? Decode(ReadOnlySpan<byte> data, ProtocolLimits? limits = null)
    {
        limits ??= ProtocolLimits.Default;
        // Empty data has no kind byte to peek at, so the zero-length prefix ends here with null.
        if (!Packet.TryPeekKind(data, out var kind)) return null;
        // TryDecode is generic, so the kind has to be mapped to a concrete type by hand. A kind
        // without an arm gives null, which looks the same as refused bytes; the round-trip test
        // then fails on its NotNull check.
        return kind switch
        {
            MessageKind.Hello => Read<HelloMessage>(data, limits),
            MessageKind.JoinLobby => Read<JoinLobbyMessage>(data, limits),
            MessageKind.JoinRandomRoom => Read<JoinRandomRoomMessage>(data, limits),
            MessageKind.CreateRoom => Read<CreateRoomMessage>(data, limits),
            MessageKind.LeaveRoom => Read<LeaveRoomMessage>(data, limits),
            MessageKind.SetRoomProperties => Read<SetRoomPropertiesMessage>(data, limits),
            MessageKind.Ping => Read<PingMessage>(data, limits),
            MessageKind.JoinRoom => Read<JoinRoomMessage>(data, limits),
            MessageKind.Instantiate => Read<InstantiateMessage>(data, limits),
            MessageKind.Destroy => Read<DestroyMessage>(data, limits),
            MessageKind.Rpc => Read<RpcMessage>(data, limits),
            MessageKind.Serialize => Read<SerializeMessage>(data, limits),
            MessageKind.LoadLevel => Read<LoadLevelMessage>(data, limits),
            MessageKind.Welcome => Read<WelcomeMessage>(data, limits),
            MessageKind.Refused => Read<RefusedMessage>(data, limits),
            MessageKind.JoinedLobby => Read<JoinedLobbyMessage>(data, limits),
            MessageKind.JoinRandomFailed => Read<JoinRandomFailedMessage>(data, limits),
            MessageKind.CreateRoomFailed => Read<CreateRoomFailedMessage>(data, limits),
            MessageKind.JoinedRoom => Read<JoinedRoomMessage>(data, limits),
            MessageKind.LeftRoom => Read<LeftRoomMessage>(data, limits),
            MessageKind.PlayerEntered => Read<PlayerEnteredMessage>(data, limits),
            MessageKind.PlayerLeft => Read<PlayerLeftMessage>(data, limits),
            MessageKind.MasterChanged => Read<MasterChangedMessage>(data, limits),
            MessageKind.RoomPropertiesChanged => Read<RoomPropertiesChangedMessage>(data, limits),
            MessageKind.DestroyPlayerObjects => Read<DestroyPlayerObjectsMessage>(data, limits),
            MessageKind.Pong => Read<PongMessage>(data, limits),
            MessageKind.ServerShutdown => Read<ServerShutdownMessage>(data, limits),
            MessageKind.Redirect => Read<RedirectMessage>(data, limits),
            MessageKind.JoinRoomFailed => Read<JoinRoomFailedMessage>(data, limits),
            MessageKind.PlayerProperties => Read<PlayerPropertiesMessage>(data, limits),
            _ => null,
        };
    }

    /// <summary>Writes a decoded message again, whatever its kind.</summary>
    public static byte[] Reencode(object message)
    {
        var writer = new PacketWriter();
        // The type patterns unbox the struct that Decode returned. Nothing but Write touches the
        // writer, so Write has to put out the kind byte as well as the fields, or the result would
        // not match the sample.
        switch (message)
        {
            case HelloMessage m: m.Write(writer); break;
            case JoinLobbyMessage m: m.Write(writer); break;
            case JoinRandomRoomMessage m: m.Write(writer); break;
            case CreateRoomMessage m: m.Write(writer); break;
            case LeaveRoomMessage m: m.Write(writer); break;
            case SetRoomPropertiesMessage m: m.Write(writer); break;
            case PingMessage m: m.Write(writer); break;
            case JoinRoomMessage m: m.Write(writer); break;
            case InstantiateMessage m: m.Write(writer); break;
            case DestroyMessage m: m.Write(writer); break;
            case RpcMessage m: m.Write(writer); break;
            case SerializeMessage m: m.Write(writer); break;
            case LoadLevelMessage m: m.Write(writer); break;
            case WelcomeMessage m: m.Write(writer); break;
            case RefusedMessage m: m.Write(writer); break;
            case JoinedLobbyMessage m: m.Write(writer); break;
            case JoinRandomFailedMessage m: m.Write(writer); break;
            case CreateRoomFailedMessage m: m.Write(writer); break;
            case JoinedRoomMessage m: m.Write(writer); break;
            case LeftRoomMessage m: m.Write(writer); break;
            case PlayerEnteredMessage m: m.Write(writer); break;
            case PlayerLeftMessage m: m.Write(writer); break;
            case MasterChangedMessage m: m.Write(writer); break;
            case RoomPropertiesChangedMessage m: m.Write(writer); break;
            case DestroyPlayerObjectsMessage m: m.Write(writer); break;
            case PongMessage m: m.Write(writer); break;
            case ServerShutdownMessage m: m.Write(writer); break;
            case RedirectMessage m: m.Write(writer); break;
            case JoinRoomFailedMessage m: m.Write(writer); break;
            case PlayerPropertiesMessage m: m.Write(writer); break;
            // Null ends up here too, since it matches no type pattern.
            default: throw new ArgumentException($"not a message: {message}");
        }
        return writer.ToArray();
    }

    /// <summary>
    /// The kind comes from the message type's static Kind, so All can't pair bytes with the wrong
    /// kind.
    /// </summary>
    private static (MessageKind, byte[]) Encode<T>(T message) where T : struct, IRelayMessage<T> => (T.Kind, Packet.Encode(message));

    /// <summary>
    /// Boxes the decoded struct, so that one return type serves all kinds and null can stand for a
    /// refusal.
    /// </summary>
    private static object? Read<T>(ReadOnlySpan<byte> data, ProtocolLimits limits) where T : struct, IRelayMessage<T> =>
        Packet.TryDecode(data, limits, out T message) ? message : null;
}
