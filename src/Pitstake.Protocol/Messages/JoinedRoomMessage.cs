/*
 * Carries the full state of a room to a client as one message: ids and name, the counted player
 * list, the master's id and the property table. TryRead takes the fields in exactly the order
 * Write puts them, because nothing on the wire names them. It starts after the kind byte, which
 * Packet.TryDecode has already consumed.
 */
namespace Pitstake.Protocol.Messages;

/// <summary>The client is in a room, also right after creating it.</summary>
public readonly record struct JoinedRoomMessage(string RoomId, string RoomName, PlayerInfo[] Players, int MasterId, PropertyTable Properties) : IRelayMessage<JoinedRoomMessage>
{
    public static MessageKind Kind => MessageKind.JoinedRoom;

    public void Write(PacketWriter writer)
    {
        writer.WriteKind(Kind);
        writer.WriteString(RoomId);
        writer.WriteString(RoomName);
        // A null array, as in a default message, is written as count 0; too many players throws
        // here, before any of them is written.
        writer.WriteCount((Players ?? []).Length, writer.Limits.MaxPlayers, "players");
        foreach (var player in Players ?? []) writer.WritePlayer(player);
        writer.WriteInt32(MasterId);
        writer.WriteProperties(Properties);
    }

    public static bool TryRead(ref PacketReader reader, out JoinedRoomMessage message)
    {
        message = default;
        if (!(reader.TryReadString(out string roomId)
            && reader.TryReadString(out string roomName)
            && TryReadPlayers(ref reader, out var players)
            && reader.TryReadInt32(out int masterId)
            && reader.TryReadProperties(out var properties)))
            return false;
        message = new JoinedRoomMessage(roomId, roomName, players, masterId, properties);
        return true;
    }

    private static bool TryReadPlayers(ref PacketReader reader, out PlayerInfo[] players)
    {
        players = [];
        if (!reader.TryReadCount(reader.Limits.MaxPlayers, out int count)) return false;
        var read = new PlayerInfo[count];
        for (int i = 0; i < count; i++)
            if (!reader.TryReadPlayer(out read[i])) return false;
        // Handed out only once every player has read, so a failure part way gives the caller the
        // empty array and not one with unfilled slots.
        players = read;
        return true;
    }
}
