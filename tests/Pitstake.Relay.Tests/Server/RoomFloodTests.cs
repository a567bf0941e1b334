using Pitstake.Protocol;
using Pitstake.Protocol.Messages;
using Pitstake.Server;

namespace Pitstake.Relay.Tests.Server;

/// <summary>One client, or one address, cannot fill the server's room cap for the others.</summary>
public sealed class RoomFloodTests
{
    private static CreateRoomMessage Hidden(int ttlMs) => new(2, ttlMs, false, true, new PropertyTable());

    [Fact]
    public void Rooms_left_by_their_maker_do_not_pile_up()
    {
        var h = new RelayHarness(new ServerSettings { MaxRooms = 50 });
        var flooder = h.InLobby("flood");
        for (int i = 0; i < 200; i++)
        {
            flooder.Send(Hidden(300_000));
            flooder.Send(new LeaveRoomMessage());
            h.Pump(TimeSpan.FromMilliseconds(200));
        }
        Assert.Equal(0, h.Server.Master.RoomCount);

        var honest = h.InLobby("honest");
        honest.Send(new CreateRoomMessage(2, 0, true, true, new PropertyTable()));
        h.Pump();
        Assert.Single(honest.All<JoinedRoomMessage>());
    }

    [Fact]
    public void Rooms_made_and_dropped_at_the_message_rate_cost_the_log_a_bounded_number_of_lines()
    {
        var settings = new ServerSettings();
        var h = new RelayHarness(settings);
        var flooder = h.InLobby("flood", address: "10.0.0.7");
        const int made = 600;
        // 40 rooms a second for 15 s: within the message rate, each room made, joined and closed again
        for (int i = 0; i < made; i++)
        {
            flooder.Send(Hidden(300_000));
            flooder.Send(new LeaveRoomMessage());
            h.Pump(TimeSpan.FromMilliseconds(25));
        }
        Assert.Equal(made, flooder.All<JoinedRoomMessage>().Count);
        Assert.Equal(0, h.Server.Master.RoomCount);
        int roomLines = h.Log.Count(l => l.StartsWith("room created", StringComparison.Ordinal) || l.StartsWith("room closed", StringComparison.Ordinal)
            || l.StartsWith("join ", StringComparison.Ordinal) || l.StartsWith("leave ", StringComparison.Ordinal));
        // the burst and what 15 s refill, four lines each; without the budget it is 2,400
        Assert.InRange(roomLines, 4 * settings.LoggedRoomBurst, 4 * (settings.LoggedRoomBurst + 4));
        Assert.Contains(h.Log, l => l.Contains("go unlogged", StringComparison.Ordinal));

        // another address's rooms are logged as ever
        int before = h.Log.Count;
        var honest = h.InLobby("honest", address: "10.0.0.8");
        honest.Send(new CreateRoomMessage(2, 0, true, true, new PropertyTable()));
        h.Pump();
        Assert.Single(honest.All<JoinedRoomMessage>());
        var after = h.Log.Skip(before).ToList();
        Assert.Contains(after, l => l.StartsWith("room created", StringComparison.Ordinal));
        Assert.Contains(after, l => l.StartsWith($"join player {honest.PlayerId} ", StringComparison.Ordinal));
    }

    [Fact]
    public void A_connection_keeps_few_live_rooms_filled_by_helpers()
    {
        var settings = new ServerSettings();
        var h = new RelayHarness(settings);
        var maker = h.InLobby("maker");
        for (int i = 0; i < settings.MaxRoomsPerConnection + 1; i++)
        {
            maker.Send(Hidden(0));
            h.Pump();
            var helper = h.InLobby($"helper {i}");
            var room = maker.Last<JoinedRoomMessage>().RoomId;
            helper.Send(new JoinRoomMessage(room));
            h.Pump();
            maker.Send(new LeaveRoomMessage());
            h.Pump();
        }

        Assert.Equal(settings.MaxRoomsPerConnection, h.Server.Master.RoomCount);
        Assert.Equal(RelayErrorCode.TooManyRooms, maker.Last<CreateRoomFailedMessage>().Code);
    }

    [Fact]
    public void An_address_keeps_a_bounded_number_of_live_rooms_and_others_still_make_theirs()
    {
        var settings = new ServerSettings { MaxRoomsPerAddress = 5 };
        var h = new RelayHarness(settings);
        var refused = 0;
        for (int i = 0; i < 8; i++)
        {
            var player = h.InLobby($"p{i}", address: "10.0.0.9");
            player.Send(Hidden(0));
            h.Pump();
            refused += player.All<CreateRoomFailedMessage>().Count;
        }
        Assert.Equal(5, h.Server.Master.RoomCount);
        Assert.Equal(3, refused);

        var elsewhere = h.InLobby("elsewhere", address: "10.0.0.10");
        elsewhere.Send(Hidden(0));
        h.Pump();
        Assert.Single(elsewhere.All<JoinedRoomMessage>());
        Assert.Equal(6, h.Server.Master.RoomCount);

        // clients on the server's own machine are bounded per connection only
        for (int i = 0; i < 8; i++)
        {
            h.InLobby($"bot {i}", address: "127.0.0.1").Send(Hidden(0));
            h.Pump();
        }
        Assert.Equal(14, h.Server.Master.RoomCount);
    }
}
