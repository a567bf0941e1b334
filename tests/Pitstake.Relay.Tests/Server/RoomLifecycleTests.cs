using System.Numerics;
using Pitstake.Protocol;
using Pitstake.Protocol.Messages;
using Pitstake.Relay.Tests.Protocol;
using Pitstake.Server;

namespace Pitstake.Relay.Tests.Server;

public sealed class RoomLifecycleTests
{
    /// <summary>
    /// The view id comes from the owner's player id and n, so player 2 with n 1 makes car 2001, and
    /// repeating n repeats the id.
    /// </summary>
    private static InstantiateMessage Car(TestPlayer owner, int n = 1) =>
        new(owner.View(n), owner.PlayerId, "car", new Vector3(1, 0, 2), Quaternion.Identity, 0, []);

    [Fact]
    public void A_random_join_with_no_room_fails_then_a_created_room_is_joined_by_the_next_player()
    {
        var h = new RelayHarness();
        var first = h.InLobby("first");
        Assert.Equal([MessageKind.Welcome, MessageKind.JoinedLobby], first.Kinds());
        first.Send(new JoinRandomRoomMessage());
        h.Pump();
        Assert.Equal(RelayErrorCode.NoRoomFound, first.Last<JoinRandomFailedMessage>().Code);

        first.Send(new CreateRoomMessage(2, 0, true, true, SampleMessages.TrackAndStake(2, 30)));
        h.Pump();
        var created = first.Last<JoinedRoomMessage>();
        Assert.True(Guid.TryParse(created.RoomId, out _));
        Assert.Equal(first.PlayerId, created.MasterId);
        Assert.Equal([new PlayerInfo(first.PlayerId, "first")], created.Players);
        Assert.True(created.Properties.TryGet("pit", out var pit) && pit == TypedValue.Int(30));

        var second = h.InLobby("second");
        second.Send(new JoinRandomRoomMessage());
        h.Pump();
        var joined = second.Last<JoinedRoomMessage>();
        Assert.Equal(created.RoomId, joined.RoomId);
        Assert.Equal([first.PlayerId, second.PlayerId], joined.Players.Select(p => p.Id));
        Assert.Equal(first.PlayerId, joined.MasterId);
        Assert.Equal(new PlayerInfo(second.PlayerId, "second"), first.Last<PlayerEnteredMessage>().Player);

        // The room has two places and both are taken, so the third player gets the same code as
        // when no room existed.
        var third = h.InLobby();
        third.Send(new JoinRandomRoomMessage());
        h.Pump();
        Assert.Equal(RelayErrorCode.NoRoomFound, third.Last<JoinRandomFailedMessage>().Code);
    }

    [Fact]
    public void A_random_join_takes_only_an_open_visible_room_with_a_free_place()
    {
        var h = new RelayHarness();
        // Each room gets a fresh creator who stays in it, leaving one of the two places free, so
        // only the flags can keep a joiner out.
        void Create(bool visible, bool open)
        {
            var creator = h.InLobby();
            creator.Send(new CreateRoomMessage(2, 0, visible, open, new PropertyTable()));
            h.Pump();
        }
        Create(visible: false, open: true);
        Create(visible: true, open: false);
        // The full room has to be filled before the last one is created: its second player also
        // joins at random and could otherwise land in the wanted room.
        var (full, _) = h.Room();
        Create(visible: true, open: true);
        string wanted = h.Server.Master.Rooms.Last().Listing.RoomId;

        var joiner = h.InLobby();
        joiner.Send(new JoinRandomRoomMessage());
        h.Pump();
        Assert.Equal(wanted, joiner.Last<JoinedRoomMessage>().RoomId);
        // Room() has already forgotten the arrival of its own second player, so an entry here
        // could only be the joiner.
        Assert.Empty(full.All<PlayerEnteredMessage>());
    }

    [Fact]
    public void The_master_leaving_hands_the_room_to_the_next_player_and_removes_its_objects()
    {
        var h = new RelayHarness();
        var (master, other) = h.Room();
        master.Send(Car(master));
        other.Send(Car(other));
        h.Pump();
        master.Send(new LeaveRoomMessage());
        h.Pump();

        // One Instantiate only: the other player hears of the master's car but gets no echo of its
        // own. The objects go before the new master is named.
        Assert.Equal([MessageKind.Instantiate, MessageKind.PlayerLeft, MessageKind.DestroyPlayerObjects, MessageKind.MasterChanged], other.Kinds());
        Assert.Equal(master.PlayerId, other.Last<DestroyPlayerObjectsMessage>().OwnerId);
        Assert.Equal(other.PlayerId, other.Last<MasterChangedMessage>().PlayerId);
        Assert.Equal(MessageKind.LeftRoom, master.Kinds()[^1]);

        // the new master may load a level; a late joiner gets the scene and the objects still alive
        other.Send(new LoadLevelMessage(2));
        h.Pump();
        // A new number tells this car, 2002, from the earlier 2001, which the level load ended, so
        // the late joiner's single Instantiate shows which one the relay kept.
        other.Send(Car(other, 2));
        h.Pump();
        var late = h.InLobby();
        late.Send(new JoinRandomRoomMessage());
        h.Pump();
        // The scene comes before the objects, so the joiner loads the level first and then creates
        // what lives in it.
        Assert.Equal([MessageKind.Welcome, MessageKind.JoinedLobby, MessageKind.JoinedRoom, MessageKind.LoadLevel, MessageKind.Instantiate], late.Kinds());
        Assert.Equal(2, late.Last<LoadLevelMessage>().SceneIndex);
        Assert.Equal(other.View(2), late.Last<InstantiateMessage>().ViewId);
    }

    [Fact]
    public void A_level_load_reaches_every_member_the_master_too_and_ends_the_old_scene_objects()
    {
        var h = new RelayHarness();
        var (master, other) = h.Room();
        other.Send(Car(other));
        h.Pump();
        master.Send(new LoadLevelMessage(3));
        h.Pump();
        Assert.Equal(3, master.Last<LoadLevelMessage>().SceneIndex);
        Assert.Equal(3, other.Last<LoadLevelMessage>().SceneIndex);

        // the old car may be made again under the same view id in the new scene
        other.Send(Car(other));
        h.Pump();
        // One creation from before the load and one from after it; the master received both
        // although they carry the same view id.
        Assert.Equal(2, master.All<InstantiateMessage>().Count);
        other.Send(Car(other));
        h.Pump();
        // Within one scene the id is still in use, so the repeat is counted as a bad view id and
        // the master's count stays at two.
        Assert.Equal(2, master.All<InstantiateMessage>().Count);
        Assert.Equal(1, h.Server.RefusedCount(Refusal.BadViewId));
    }

    [Fact]
    public void A_call_sent_just_before_a_leave_reaches_the_other_player_before_the_leave()
    {
        var h = new RelayHarness();
        var (master, other) = h.Room();
        master.Send(new RpcMessage(master.View(1), "ChatMessage", RpcReceivers.All, []));
        master.Send(new LeaveRoomMessage());
        h.Pump();
        Assert.Equal([MessageKind.Rpc, MessageKind.PlayerLeft, MessageKind.DestroyPlayerObjects, MessageKind.MasterChanged], other.Kinds());
        Assert.Equal("ChatMessage", other.All<RpcMessage>()[0].MethodName);
        // No copy comes back from the relay to the sender, even for a call addressed to All.
        Assert.Empty(master.All<RpcMessage>());
    }

    [Theory]
    [InlineData(1001, true)]   // the leaver's own view
    [InlineData(5, true)]      // a room view, the leaver having been the master
    [InlineData(2001, false)]  // a view of the player who stays
    public void A_call_sent_right_after_a_leave_request_still_reaches_the_room_for_a_moment(int viewId, bool delivered)
    {
        var h = new RelayHarness();
        var (master, other) = h.Room();
        // The view ids in the test data are literals, so they only mean what their notes say if
        // the master is player 1 and the other player 2.
        Assert.Equal((1, 2), (master.PlayerId, other.PlayerId));
        // Both messages are queued before the pump, so the relay handles the leave first and meets
        // the call while the grace is still running.
        master.Send(new LeaveRoomMessage());
        master.Send(new RpcMessage(viewId, "ChatMessage", RpcReceivers.All, []));
        h.Pump();
        Assert.Equal(delivered, other.All<RpcMessage>().Count == 1);

        // later than the grace it is a non-member's call
        h.Pump(h.Server.Settings.LeaveGrace + TimeSpan.FromMilliseconds(1));
        master.Send(new RpcMessage(master.View(1), "ChatMessage", RpcReceivers.All, []));
        h.Pump();
        Assert.Equal(delivered ? 1 : 0, other.All<RpcMessage>().Count);
        // The count is one in all three cases, so the earlier refused call on view 2001 was not
        // counted as a non-member's.
        Assert.Equal(1, h.Server.RefusedCount(Refusal.NotMember));
    }

    [Fact]
    public void An_empty_room_is_gone_at_once_even_with_a_time_to_live_once_its_maker_has_left()
    {
        var h = new RelayHarness();
        var (master, other) = h.Room();
        master.Send(new LeaveRoomMessage());
        other.Send(new LeaveRoomMessage());
        h.Pump();
        Assert.Equal(0, h.Server.Master.RoomCount);
        Assert.Contains(h.Log, l => l.StartsWith("room closed ", StringComparison.Ordinal));

        var waiting = h.InLobby();
        waiting.Send(new CreateRoomMessage(2, 1000, true, true, new PropertyTable()));
        h.Pump();
        Assert.Equal(1, h.Server.Master.RoomCount);
        // the time to live kept rooms of makers that had gone: one connection filled the server with them
        waiting.Send(new LeaveRoomMessage());
        h.Pump();
        Assert.Equal(0, h.Server.Master.RoomCount);

        // emptied by the last other player after the maker went, the same
        var maker = h.InLobby();
        maker.Send(new CreateRoomMessage(2, 60_000, true, true, new PropertyTable()));
        h.Pump();
        other.Send(new JoinRandomRoomMessage());
        h.Pump();
        maker.Send(new LeaveRoomMessage());
        h.Pump();
        Assert.Equal(1, h.Server.Master.RoomCount);
        other.Send(new LeaveRoomMessage());
        h.Pump();
        Assert.Equal(0, h.Server.Master.RoomCount);

        master.Send(new JoinRandomRoomMessage());
        h.Pump();
        Assert.Equal(RelayErrorCode.NoRoomFound, master.Last<JoinRandomFailedMessage>().Code);
    }

    [Fact]
    public void A_disconnect_in_a_room_is_a_leave_for_the_others()
    {
        var h = new RelayHarness();
        var (master, other) = h.Room();
        master.Send(Car(master));
        h.Pump();
        // No leave message is sent here; the relay has to produce the same sequence from the lost
        // connection alone.
        master.Transport.Disconnect();
        h.Pump();
        Assert.Equal([MessageKind.Instantiate, MessageKind.PlayerLeft, MessageKind.DestroyPlayerObjects, MessageKind.MasterChanged], other.Kinds());
        var late = h.InLobby();
        late.Send(new JoinRandomRoomMessage());
        h.Pump();
        // The late joiner takes the free place, and the departed player's car must not be among
        // the objects replayed to it.
        Assert.DoesNotContain(MessageKind.Instantiate, late.Kinds());
    }

    [Fact]
    public void A_change_without_expected_values_overwrites_and_every_member_hears_it()
    {
        var h = new RelayHarness();
        var (master, other) = h.Room(SampleMessages.TrackAndStake(1, 10));
        // The sender is not the master, and null for the expected values makes the change
        // unconditional.
        other.Send(new SetRoomPropertiesMessage(SampleMessages.TrackAndStake(2, 30), null));
        h.Pump();
        foreach (var player in new[] { master, other })
        {
            var changed = player.Last<RoomPropertiesChangedMessage>().Properties;
            Assert.Equal([("track", TypedValue.Int(2)), ("pit", TypedValue.Int(30))], changed.Select(p => (p.Key, p.Value)));
        }

        // expected values that no longer hold change nothing
        master.Send(new SetRoomPropertiesMessage(SampleMessages.TrackAndStake(3, 50), SampleMessages.TrackAndStake(1, 10)));
        h.Pump();
        Assert.Single(other.All<RoomPropertiesChangedMessage>());

        // Leaving and rejoining makes the relay send the room's stored properties again, which
        // shows that the refused change left them alone. The master stays, so the room survives
        // meanwhile.
        other.Send(new LeaveRoomMessage());
        h.Pump();
        other.Send(new JoinRandomRoomMessage());
        h.Pump();
        Assert.True(other.Last<JoinedRoomMessage>().Properties.Holds(SampleMessages.TrackAndStake(2, 30)));
    }

    /// <summary>
    /// Each row is wrong in one field only, so the reason must name that field; the string is a
    /// fragment to be found in it.
    /// </summary>
    public static TheoryData<HelloMessage, string> BadHellos() => new()
    {
        { new HelloMessage("other-game", "1", ProtocolVersion.Current, null), "application 'other-game'" },
        { new HelloMessage("pitstake", "2", ProtocolVersion.Current, null), "application version '2'" },
        { new HelloMessage("pitstake", "1", ProtocolVersion.Current + 1, null), "protocol version" },
    };

    [Theory]
    [MemberData(nameof(BadHellos))]
    public void A_hello_for_another_application_or_version_is_refused_with_a_reason(HelloMessage hello, string reason)
    {
        var h = new RelayHarness();
        var client = h.Connect();
        client.Send(hello);
        h.Pump();
        Assert.Contains(reason, client.Last<RefusedMessage>().Reason, StringComparison.Ordinal);
        // The reason has already arrived when the clock moves on a second, by which time the relay
        // must have closed the connection.
        h.Pump(TimeSpan.FromSeconds(1));
        Assert.False(client.Connected);
        Assert.Empty(client.All<WelcomeMessage>());
    }

    [Fact]
    public void A_connection_that_never_says_hello_is_closed_after_the_timeout()
    {
        var h = new RelayHarness();
        var silent = h.Connect();
        // Connect has already pumped 10 ms, so even counted from the clock's zero this stops 10 ms
        // short of the timeout. The next 20 ms reach it.
        h.Pump(h.Server.Settings.HelloTimeout - TimeSpan.FromMilliseconds(20));
        Assert.True(silent.Connected);
        h.Pump(TimeSpan.FromMilliseconds(20));
        Assert.False(silent.Connected);
    }

    [Fact]
    public void A_ping_comes_back_with_its_own_time_and_the_servers()
    {
        var h = new RelayHarness();
        var player = h.InLobby();
        player.Send(new PingMessage(12345));
        h.Pump();
        var pong = player.Last<PongMessage>();
        Assert.Equal(12345, pong.ClientTime);
        // The clock moves only at the start of a pump, so Now is still the time at which the relay
        // answered.
        Assert.Equal((long)h.Now.TotalMilliseconds, pong.ServerTime);
    }

    [Fact]
    public void The_log_has_one_line_per_connect_room_join_leave_and_disconnect()
    {
        var h = new RelayHarness();
        var (master, other) = h.Room();
        other.Send(new LeaveRoomMessage());
        h.Pump();
        master.Transport.Disconnect();
        other.Transport.Disconnect();
        h.Pump();
        Assert.Equal(2, h.Log.Count(l => l.StartsWith("connect ", StringComparison.Ordinal)));
        Assert.Single(h.Log, l => l.StartsWith("room created ", StringComparison.Ordinal));
        // The creator's entry into its own room counts as a join too.
        Assert.Equal(2, h.Log.Count(l => l.StartsWith("join ", StringComparison.Ordinal)));
        // One leave was requested and the other comes from the master's disconnect; the other
        // player's disconnect adds none, as it was already out of the room.
        Assert.Equal(2, h.Log.Count(l => l.StartsWith("leave ", StringComparison.Ordinal)));
        Assert.Single(h.Log, l => l.StartsWith("room closed ", StringComparison.Ordinal));
        Assert.Equal(2, h.Log.Count(l => l.StartsWith("disconnect ", StringComparison.Ordinal)));
    }
}
