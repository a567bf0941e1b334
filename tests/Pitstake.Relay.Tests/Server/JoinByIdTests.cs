/*
 * Has one client create a room and another ask for it by id, with the target choosing what stands
 * in the way. The room's settings, its ending and the joiner's own room are prepared first, then a
 * single join is sent and its answer checked. A failure must be the one message the joiner gets; a
 * success must show the room's players and properties and be announced to the creator.
 */
using Pitstake.Protocol;
using Pitstake.Protocol.Messages;

namespace Pitstake.Relay.Tests.Server;

/// <summary>The join by room id that a redirected client sends: unlike a random join it takes a hidden room too.</summary>
public sealed class JoinByIdTests
{
    public enum Target { HiddenRoom, OpenRoom, ClosedRoom, FullRoom, UnknownId, EndedRoom, WhileInARoom }

    /// <summary>
    /// Zero stands for success. A closed room and a full one give the same code.
    /// </summary>
    [Theory]
    [InlineData(Target.HiddenRoom, 0)]
    [InlineData(Target.OpenRoom, 0)]
    [InlineData(Target.ClosedRoom, RelayErrorCode.RoomFull)]
    [InlineData(Target.FullRoom, RelayErrorCode.RoomFull)]
    [InlineData(Target.UnknownId, RelayErrorCode.RoomNotFound)]
    [InlineData(Target.EndedRoom, RelayErrorCode.RoomNotFound)]
    [InlineData(Target.WhileInARoom, RelayErrorCode.AlreadyInRoom)]
    public void A_join_by_id_enters_that_room_or_says_why_not(Target target, short failure)
    {
        var h = new RelayHarness();
        var creator = h.InLobby("creator");
        // A capacity of 1 is filled by the creator alone; the two flags are visibility and
        // openness.
        creator.Send(new CreateRoomMessage(target == Target.FullRoom ? (byte)1 : (byte)2, 0,
            target != Target.HiddenRoom, target != Target.ClosedRoom, new PropertyTable { { "pit", TypedValue.Int(20) } }));
        h.Pump();
        string roomId = creator.Last<JoinedRoomMessage>().RoomId;
        // The room isn't kept when empty, so it ends as its one member leaves and its id is no
        // longer found.
        if (target == Target.EndedRoom)
        {
            creator.Send(new LeaveRoomMessage());
            h.Pump();
        }

        var joiner = h.InLobby("joiner");
        if (target == Target.WhileInARoom)
        {
            joiner.Send(new CreateRoomMessage(2, 0, true, true, new PropertyTable()));
            h.Pump();
        }
        // Drops the answer to the joiner's own room creation, which would otherwise appear in the
        // list of kinds below.
        joiner.Forget();
        joiner.Send(new JoinRoomMessage(target == Target.UnknownId ? Guid.NewGuid().ToString() : roomId));
        h.Pump();

        if (failure != 0)
        {
            Assert.Equal([MessageKind.JoinRoomFailed], joiner.Kinds());
            Assert.Equal(failure, joiner.Last<JoinRoomFailedMessage>().Code);
            return;
        }
        var joined = joiner.Last<JoinedRoomMessage>();
        Assert.Equal(roomId, joined.RoomId);
        Assert.Equal(["creator", "joiner"], joined.Players.Select(p => p.Name));
        Assert.True(joined.Properties.TryGet("pit", out var pit) && pit == TypedValue.Int(20));
        Assert.Equal(joiner.PlayerId, creator.Last<PlayerEnteredMessage>().Player.Id);
    }
}
