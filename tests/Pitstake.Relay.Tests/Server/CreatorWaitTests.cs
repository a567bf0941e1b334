/*
 * Drives a relay through its harness, with Pump delivering messages and moving the server's clock
 * by the span it is given. Creator opens a room for two and TryJoin sends a bot's join with the
 * minimum wait, both with a zero pump, so the time a creator has waited is set by the pumps
 * between them. The tests cover the boundary of the wait, rooms in which no member has waited long
 * enough or may be taken, the choice among several rooms, and the wire form of the wait.
 */
using Pitstake.Protocol;
using Pitstake.Protocol.Messages;

namespace Pitstake.Relay.Tests.Server;

/// <summary>
/// A random join that asks for a minimum wait takes only a room whose one member has waited in it that long,
/// on the server's clock: a computer driver must never take a room a person could still come to.
/// </summary>
public sealed class CreatorWaitTests
{
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(8);

    /// <summary>
    /// The zero is how long the room is kept once empty, and the two flags make it visible and
    /// open, so a random join can find it.
    /// </summary>
    private static TestPlayer Creator(RelayHarness h)
    {
        var creator = h.InLobby("creator");
        creator.Send(new CreateRoomMessage(2, 0, true, true, new PropertyTable()));
        h.Pump(TimeSpan.Zero);
        return creator;
    }

    /// <summary>
    /// Clears what the bot received before, so the count speaks for this attempt alone and the same
    /// bot can try again after a failure.
    /// </summary>
    private static bool TryJoin(RelayHarness h, TestPlayer bot)
    {
        bot.Forget();
        bot.Send(new JoinRandomRoomMessage((int)Wait.TotalMilliseconds));
        h.Pump(TimeSpan.Zero);
        return bot.All<JoinedRoomMessage>().Count == 1;
    }

    /// <summary>
    /// The limit is inclusive: 7,999 ms is one short of the wait, and 8,000 ms is enough.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(7_999, false)]
    [InlineData(8_000, true)]
    [InlineData(60_000, true)]
    public void A_room_is_taken_only_once_its_creator_has_waited_long_enough(int waitedMs, bool taken)
    {
        var h = new RelayHarness();
        // The bot enters the lobby before the room exists, so that waitedMs is all the time that
        // passes between creation and join.
        var bot = h.InLobby("bot");
        var creator = Creator(h);
        h.Pump(TimeSpan.FromMilliseconds(waitedMs));
        Assert.Equal(taken, TryJoin(h, bot));
        if (!taken) Assert.Equal(RelayErrorCode.NoRoomFound, bot.Last<JoinRandomFailedMessage>().Code);
        else Assert.Equal(bot.PlayerId, creator.Last<PlayerEnteredMessage>().Player.Id);
    }

    [Fact]
    public void A_join_without_a_wait_still_takes_a_fresh_room()
    {
        var h = new RelayHarness();
        Creator(h);
        var person = h.InLobby("person");
        person.Send(new JoinRandomRoomMessage());
        h.Pump(TimeSpan.Zero);
        Assert.Single(person.All<JoinedRoomMessage>());
    }

    /// <summary>
    /// The ways in which a room can be around for long without a member who counts as waiting; the
    /// test has a case for each.
    /// </summary>
    public enum RoomState { SecondMemberIn, OtherLeftAfterTheRaceLoaded, EmptyButKept, LateJoinerAloneAfterTheCreatorLeft }

    /// <summary>Rooms a waiting person is not alone in, or whose lone member is racing, or fresh for their member.</summary>
    [Theory]
    [InlineData(RoomState.SecondMemberIn)]
    [InlineData(RoomState.OtherLeftAfterTheRaceLoaded)]
    [InlineData(RoomState.EmptyButKept)]
    [InlineData(RoomState.LateJoinerAloneAfterTheCreatorLeft)]
    public void A_room_whose_one_member_has_not_waited_there_is_never_taken(RoomState state)
    {
        var h = new RelayHarness();
        var longWait = TimeSpan.FromSeconds(30);
        switch (state)
        {
            case RoomState.SecondMemberIn:
                h.Room();
                break;
            case RoomState.OtherLeftAfterTheRaceLoaded:
            {
                // The master is alone for the 30 seconds that follow, but the level was loaded
                // first, so the room must stay closed to the bot.
                var (master, other) = h.Room();
                master.Send(new LoadLevelMessage(2));
                h.Pump();
                other.Send(new LeaveRoomMessage());
                h.Pump();
                break;
            }
            case RoomState.EmptyButKept:
            {
                // Kept for 120 seconds when empty, so the room still exists after the 30-second
                // wait below, with no member in it.
                var creator = h.InLobby("creator");
                creator.Send(new CreateRoomMessage(2, 120_000, true, true, new PropertyTable()));
                h.Pump();
                creator.Send(new LeaveRoomMessage());
                h.Pump();
                break;
            }
            case RoomState.LateJoinerAloneAfterTheCreatorLeft:
            {
                // The room is over 30 seconds old when the bot first tries, yet its remaining
                // member has just come in. After 8 more seconds the same bot gets in, which shows
                // that the wait is counted per member and not per room. The case returns early
                // because its outcome differs from the check after the switch.
                var creator = Creator(h);
                h.Pump(longWait);
                var late = h.InLobby("late");
                late.Send(new JoinRandomRoomMessage());
                h.Pump();
                creator.Send(new LeaveRoomMessage());
                h.Pump();
                // the late joiner is alone now, but has waited only since it came in: not yet long enough
                var bot = h.InLobby("bot");
                Assert.False(TryJoin(h, bot));
                h.Pump(Wait);
                Assert.True(TryJoin(h, bot));
                return;
            }
        }
        h.Pump(longWait);
        Assert.False(TryJoin(h, h.InLobby("bot")));
    }

    [Fact]
    public void The_filter_skips_a_fresh_room_for_an_older_one_behind_it()
    {
        // The first room is made at 0 s and the second at 20 s. At 29 s the newcomer's plain join
        // puts it in the first room, whose creator then leaves. The newcomer has barely waited,
        // while the second creator has waited 9 s, more than the 8 asked for, so the search must
        // go on past the first room.
        var h = new RelayHarness();
        // made first, but its creator left and a newcomer is alone in it
        var first = Creator(h);
        var newcomer = h.InLobby("newcomer");
        h.Pump(TimeSpan.FromSeconds(20));
        var waiting = Creator(h);
        h.Pump(TimeSpan.FromSeconds(9));
        newcomer.Send(new JoinRandomRoomMessage());
        h.Pump();
        first.Send(new LeaveRoomMessage());
        h.Pump();

        var bot = h.InLobby("bot");
        Assert.True(TryJoin(h, bot));
        Assert.Equal(bot.PlayerId, waiting.Last<PlayerEnteredMessage>().Player.Id);
    }

    [Fact]
    public void The_wait_goes_on_the_wire_only_when_asked_for_and_a_negative_one_is_refused()
    {
        byte[] plain = Packet.Encode(new JoinRandomRoomMessage());
        byte[] waiting = Packet.Encode(new JoinRandomRoomMessage(8_000));
        // One byte is the kind alone; five are the kind and a four-byte integer.
        Assert.Single(plain);
        Assert.Equal(5, waiting.Length);
        Assert.True(Packet.TryDecode(waiting, ProtocolLimits.Default, out JoinRandomRoomMessage back));
        Assert.Equal(8_000, back.MinCreatorWaitMs);
        // Starts at 2 because a prefix of one byte is a valid message: a join without a wait.
        for (int length = 2; length < waiting.Length; length++)
            Assert.False(Packet.TryDecode(waiting.AsSpan(0, length), ProtocolLimits.Default, out JoinRandomRoomMessage _));
        Assert.False(Packet.TryDecode(Packet.Encode(new JoinRandomRoomMessage(-1)), ProtocolLimits.Default, out JoinRandomRoomMessage _));
    }
}
