using Pitstake.Protocol;
using Pitstake.Protocol.Messages;
using Pitstake.Server;

namespace Pitstake.Relay.Tests.Server;

/// <summary>A room's track and stake: set to what the game can race, settled before the race, fixed once it loads.</summary>
public sealed class RoomTermsTests
{
    private static PropertyTable Terms(int track, int pit) => new() { { "track", TypedValue.Int(track) }, { "pit", TypedValue.Int(pit) } };

    [Fact]
    public void The_joiners_larger_stake_still_settles_the_room_but_nothing_changes_once_the_race_loads()
    {
        var h = new RelayHarness();
        var (master, other) = h.Room(Terms(1, 10));
        // the settlement of a joiner with the larger stake, before the race
        other.Send(new SetRoomPropertiesMessage(Terms(2, 30), null));
        h.Pump();
        Assert.Equal(Terms(2, 30).ToList(), master.Last<RoomPropertiesChangedMessage>().Properties.ToList());

        master.Send(new LoadLevelMessage(2));
        h.Pump();
        master.Forget();
        other.Send(new SetRoomPropertiesMessage(Terms(3, 0), null));
        master.Send(new SetRoomPropertiesMessage(Terms(1, 0), null));
        h.Pump();

        Assert.Empty(master.All<RoomPropertiesChangedMessage>());
        Assert.Empty(other.All<RoomPropertiesChangedMessage>().Skip(1));
        Assert.Equal(2, h.Server.RefusedCount(Refusal.NotNow));
        // a late joiner reads the terms the race was settled on
        master.Send(new LeaveRoomMessage());
        h.Pump();
        var late = h.InLobby("late");
        late.Send(new JoinRandomRoomMessage());
        h.Pump();
        Assert.Equal(Terms(2, 30).ToList(), late.Last<JoinedRoomMessage>().Properties.ToList());
    }

    [Theory]
    [InlineData(0, 0, true)]
    [InlineData(3, 1000, true)]
    [InlineData(4, 10, false)]
    [InlineData(-1, 10, false)]
    [InlineData(2, -10, false)]
    [InlineData(2, 15, false)]
    public void A_room_is_made_only_with_a_track_and_stake_the_game_can_race(int track, int pit, bool made)
    {
        var h = new RelayHarness();
        var maker = h.InLobby("maker");
        maker.Send(new CreateRoomMessage(2, 0, true, true, Terms(track, pit)));
        h.Pump();
        Assert.Equal(made ? 1 : 0, h.Server.Master.RoomCount);
        if (!made) Assert.Equal(RelayErrorCode.InvalidOptions, maker.Last<CreateRoomFailedMessage>().Code);
    }
}
