/*
 * Checks which node of an in-memory cluster ends up seating a player. Each test builds its own
 * ClusterRig, so no state passes from one to the next. Usually player a makes a two-seat room,
 * someone else asks for a random one, and the answer is a join, a redirect or a failure. A message
 * sent is handled only when the rig pumps, so a Pump stands between each Send and the assertions
 * on its answer. After a redirect, Follow connects to the node named and joins with the room id it
 * was given.
 */
using Pitstake.Protocol;
using Pitstake.Protocol.Messages;
using Pitstake.Server;
using Pitstake.Server.Cluster;

namespace Pitstake.Relay.Tests.Cluster;

/// <summary>Matchmaking across nodes: seats from the lobby, redirects with seat tokens, the fallbacks, drain.</summary>
public sealed class ClusterMatchmakingTests
{
    /// <summary>
    /// One fixed id, so that finding it in a session on node a can only mean it came across from
    /// the node whose witness returned it.
    /// </summary>
    private static readonly Guid Credited = Guid.Parse("6f1d3c2a-0000-4000-8000-00000000000b");

    /// <summary>
    /// Gives a node an IRaceWitness that knows a single ticket. The race callbacks do nothing, as
    /// these tests race no one.
    /// </summary>
    private sealed class Tickets : IRaceWitness
    {
        /// <summary>
        /// Answers null for every ticket but "ticket-b". Nothing is marked as used, so the same
        /// ticket would redeem again.
        /// </summary>
        public Guid? Redeem(string ticket) => ticket == "ticket-b" ? Credited : null;

        public void Started(string roomId, RaceRacer first, RaceRacer second, string? track, string? stake) { }

        public void Called(string roomId, RaceRacer caller) { }
    }

    [Fact]
    public void A_random_join_on_one_node_lands_in_the_room_on_another_with_its_player_credited()
    {
        var rig = new ClusterRig();
        var a = rig.InLobby(0, "a");
        a.Send(ClusterRig.TwoPlayers());
        rig.Pump();
        string roomId = a.Last<JoinedRoomMessage>().RoomId;
        // Both nodes must be known to the lobby before b asks, or a failed join below would say
        // nothing about matching across nodes.
        Assert.True(rig[0].Matchmaker.Registered && rig[1].Matchmaker.Registered);

        var b = rig.InLobby(1, "b");
        b.Send(new JoinRandomRoomMessage());
        rig.Pump();
        var redirect = b.Last<RedirectMessage>();
        Assert.Equal(("node-a", ClusterRig.RelayPort), (redirect.Host, redirect.Port));
        // The redirect's room id is the plain id, a dot and then the seat token, while the
        // JoinedRoomMessage checked below carries the plain id alone.
        Assert.StartsWith(roomId + ".", redirect.RoomId);

        var there = rig.Follow(b, "b");
        Assert.Equal(roomId, there.Last<JoinedRoomMessage>().RoomId);
        // Two players in the only room on node a, and no room on node b, show that b took the free
        // seat and was not given a room at home.
        Assert.Equal(2, Assert.Single(rig[0].Server.Master.Rooms).Listing.PlayerCount);
        Assert.Equal(0, rig[1].Server.Master.RoomCount);
    }

    [Fact]
    public void The_seat_token_carries_the_games_service_id_the_first_node_redeemed()
    {
        // node b redeems tickets; node a, where the room is, never sees one
        var rig = new ClusterRig(witness: node => node == 1 ? new Tickets() : null);
        var a = rig.InLobby(0, "a");
        a.Send(ClusterRig.TwoPlayers());
        rig.Pump();
        var b = rig.InLobby(1, "b", ticket: "ticket-b");
        b.Send(new JoinRandomRoomMessage());
        rig.Pump();
        // Follow says hello without a ticket and node a has no witness, so the id can reach node
        // a's session only through the token in the redirect's room id.
        var there = rig.Follow(b, "b");
        Assert.True(rig[0].Server.TryGetPlayer(there.PlayerId, out var session));
        Assert.Equal(Credited, session.ServicesPlayerId);
    }

    [Fact]
    public void A_room_on_the_same_node_is_entered_without_a_redirect()
    {
        var rig = new ClusterRig();
        var a = rig.InLobby(0, "a");
        a.Send(ClusterRig.TwoPlayers());
        rig.Pump();
        // Index 0 again: b asks on the very node that holds the room, so the lobby's answer can be
        // served on the spot.
        var b = rig.InLobby(0, "b");
        b.Send(new JoinRandomRoomMessage());
        rig.Pump();
        Assert.Empty(b.All<RedirectMessage>());
        Assert.Equal(a.Last<JoinedRoomMessage>().RoomId, b.Last<JoinedRoomMessage>().RoomId);
    }

    [Fact]
    public void A_seat_handed_out_is_held_so_two_joins_do_not_race_for_the_last_place()
    {
        // With three nodes, b and c ask from different nodes and neither is the room's own, so
        // only the lobby can keep them apart.
        var rig = new ClusterRig(nodes: 3);
        var a = rig.InLobby(0, "a");
        a.Send(ClusterRig.TwoPlayers());
        rig.Pump();
        var b = rig.InLobby(1, "b");
        var c = rig.InLobby(2, "c");
        // Both requests go out before one Pump. The room has 2 seats and a sits in one. b's
        // redirect holds the other although b never follows it, and that hold alone turns c away.
        b.Send(new JoinRandomRoomMessage());
        c.Send(new JoinRandomRoomMessage());
        rig.Pump();
        Assert.Single(b.All<RedirectMessage>());
        Assert.Equal(RelayErrorCode.NoRoomFound, c.Last<JoinRandomFailedMessage>().Code);
    }

    [Fact]
    public void With_no_room_anywhere_a_random_join_fails_and_the_client_makes_its_own_room_at_home()
    {
        var rig = new ClusterRig();
        var b = rig.InLobby(1, "b");
        b.Send(new JoinRandomRoomMessage());
        rig.Pump();
        Assert.Equal(RelayErrorCode.NoRoomFound, b.Last<JoinRandomFailedMessage>().Code);
        // The server makes no room by itself after a failed random join; the client has to send
        // the create as a second request.
        b.Send(ClusterRig.TwoPlayers());
        rig.Pump();
        Assert.Single(b.All<JoinedRoomMessage>());
        Assert.Equal(1, rig[1].Server.Master.RoomCount);
    }

    /// <summary>
    /// Names the switch the theory below sets on the memory lobby. It is public because a public
    /// test method takes it as a parameter.
    /// </summary>
    public enum LobbyTrouble { Unreachable, Hung }

    [Theory]
    [InlineData(LobbyTrouble.Unreachable)]
    [InlineData(LobbyTrouble.Hung)]
    public void Without_the_lobby_a_node_matches_its_own_players_alone(LobbyTrouble trouble)
    {
        var rig = new ClusterRig();
        var a = rig.InLobby(0, "a");
        a.Send(ClusterRig.TwoPlayers());
        rig.Pump();
        // The trouble starts only after a's room was made and pumped, so b's failure comes from
        // the lost lobby and not from a room it never heard of.
        if (trouble == LobbyTrouble.Hung) rig.Lobby.Hung = true;
        else rig.Lobby.Unreachable = true;

        // the room on node a is out of reach from node b; on node a itself it is found
        var b = rig.InLobby(1, "b");
        b.Send(new JoinRandomRoomMessage());
        // The matchmaker's 100 ms timeout runs on a real timer, which Pump's hand-moved clock does
        // not advance, so the wait has to let real time pass.
        rig.PumpUntil(() => b.All<JoinRandomFailedMessage>().Count > 0);
        Assert.Equal(RelayErrorCode.NoRoomFound, b.Last<JoinRandomFailedMessage>().Code);
        var c = rig.InLobby(0, "c");
        c.Send(new JoinRandomRoomMessage());
        rig.PumpUntil(() => c.All<JoinedRoomMessage>().Count > 0);
        Assert.Equal(a.Last<JoinedRoomMessage>().RoomId, c.Last<JoinedRoomMessage>().RoomId);
    }

    [Fact]
    public void A_second_request_while_the_first_waits_on_the_lobby_is_refused()
    {
        var rig = new ClusterRig();
        // Hung before the first request, so that request is still pending when the next two
        // arrive.
        rig.Lobby.Hung = true;
        var b = rig.InLobby(1, "b");
        b.Send(new JoinRandomRoomMessage());
        b.Send(ClusterRig.TwoPlayers());
        b.Send(new JoinRandomRoomMessage());
        rig.Pump();
        // AlreadyInRoom also covers a player who is in no room yet but has a request pending. The
        // single random-join failure at this point belongs to the third message, not the first.
        Assert.Equal(RelayErrorCode.AlreadyInRoom, b.Last<CreateRoomFailedMessage>().Code);
        Assert.Equal(RelayErrorCode.AlreadyInRoom, Assert.Single(b.All<JoinRandomFailedMessage>()).Code);
        Assert.Equal(0, rig[1].Server.Master.RoomCount);
        // the first still gets its answer when the lobby gives up: no room it can reach
        rig.PumpUntil(() => b.All<JoinRandomFailedMessage>().Count == 2);
        Assert.Equal(RelayErrorCode.NoRoomFound, b.Last<JoinRandomFailedMessage>().Code);
    }

    [Fact]
    public void A_full_node_has_the_room_made_on_the_least_loaded_other_and_sends_the_creator_there()
    {
        // With MaxRooms at 1, one room fills a node. After the two creates, node-a and node-b
        // stand at 1 of 1 and node-c at 0, which leaves node-c as the only choice.
        var rig = new ClusterRig(nodes: 3, settings: new ServerSettings { MaxRooms = 1 });
        rig.InLobby(0, "first").Send(ClusterRig.TwoPlayers());
        rig.InLobby(1, "second").Send(ClusterRig.TwoPlayers());
        rig.Pump();
        // Three seconds of rig time let timed work on the nodes come due before the lobby has to
        // pick one.
        rig.Pump(TimeSpan.FromSeconds(3));
        var c = rig.InLobby(0, "c");
        c.Send(ClusterRig.TwoPlayers());
        rig.Pump();
        var redirect = c.Last<RedirectMessage>();
        Assert.Equal("node-c", redirect.Host);
        var there = rig.Follow(c, "c");
        var joined = there.Last<JoinedRoomMessage>();
        // The id is compared with that of the new connection, since the master must be the session
        // on node-c, not the one left behind on node-a.
        Assert.Equal(there.PlayerId, joined.MasterId);
        Assert.Equal(1, rig[2].Server.Master.RoomCount);
    }

    [Fact]
    public void A_draining_node_offers_no_room_and_makes_none_but_its_races_go_on()
    {
        var rig = new ClusterRig();
        var a = rig.InLobby(0, "a");
        a.Send(ClusterRig.TwoPlayers());
        rig.Pump();
        rig[0].Server.BeginDrain();
        rig.Pump();
        Assert.True(rig.Lobby.State.IsDraining("node-a"));

        var b = rig.InLobby(1, "b");
        b.Send(new JoinRandomRoomMessage());
        rig.Pump();
        // The room still has a free seat, so only the drain can explain why it is not found.
        Assert.Equal(RelayErrorCode.NoRoomFound, b.Last<JoinRandomFailedMessage>().Code);

        // A draining node still lets players into its lobby. It is the create that gets sent
        // elsewhere, here to node-b, the only other node.
        var c = rig.InLobby(0, "c");
        c.Send(ClusterRig.TwoPlayers());
        rig.Pump();
        Assert.Equal("node-b", c.Last<RedirectMessage>().Host);
        rig.Follow(c, "c");
        Assert.Equal(1, rig[1].Server.Master.RoomCount);
        // the room on the draining node is still served
        Assert.True(Assert.Single(rig[0].Server.Master.Rooms).IsLive);
        // Joins by the plain room id, with no seat token and no random match, which a draining
        // node still allows for a room of its own.
        var d = rig.InLobby(0, "d");
        d.Send(new JoinRoomMessage(a.Last<JoinedRoomMessage>().RoomId));
        rig.Pump();
        Assert.Single(d.All<JoinedRoomMessage>());
    }

    [Fact]
    public void A_lobby_that_comes_back_empty_is_filled_again_by_the_nodes()
    {
        var rig = new ClusterRig();
        var a = rig.InLobby(0, "a");
        a.Send(ClusterRig.TwoPlayers());
        rig.Pump();
        rig.Lobby.Restart();
        Assert.Equal(0, rig.Lobby.State.RoomCount);
        // within a heartbeat every node finds its epoch stale and registers its rooms again
        for (int i = 0; i < 10; i++) rig.Pump(TimeSpan.FromMilliseconds(500));
        // Ten steps of 500 ms make 5 s of rig time. Both nodes and the one room must be back
        // without any player having sent a thing.
        Assert.Equal(2, rig.Lobby.State.NodeCount);
        Assert.Equal(1, rig.Lobby.State.RoomCount);
        var b = rig.InLobby(1, "b");
        b.Send(new JoinRandomRoomMessage());
        rig.Pump();
        Assert.Equal("node-a", b.Last<RedirectMessage>().Host);
    }

    [Fact]
    public async Task A_node_declared_down_takes_its_rooms_out_of_the_lobby()
    {
        var rig = new ClusterRig();
        var a = rig.InLobby(0, "a");
        a.Send(ClusterRig.TwoPlayers());
        rig.Pump();
        // Only the lobby is told. Node a's server keeps running with its room, so the failure
        // below shows that the lobby's entry is what went.
        await rig.Lobby.NodeDownAsync("node-a");
        var b = rig.InLobby(1, "b");
        b.Send(new JoinRandomRoomMessage());
        rig.Pump();
        Assert.Equal(RelayErrorCode.NoRoomFound, b.Last<JoinRandomFailedMessage>().Code);
    }

    [Fact]
    public void A_room_that_filled_leaves_the_lobby_and_one_that_empties_comes_back()
    {
        var rig = new ClusterRig();
        var a = rig.InLobby(0, "a");
        a.Send(ClusterRig.TwoPlayers());
        rig.Pump();
        var b = rig.InLobby(0, "b");
        b.Send(new JoinRandomRoomMessage());
        rig.Pump();
        // The lobby counts rooms on offer, not rooms that exist: at 2 of 2 players the count drops
        // to 0, and when b leaves, with a still inside, it returns to 1.
        Assert.Equal(0, rig.Lobby.State.RoomCount);
        b.Send(new LeaveRoomMessage());
        rig.Pump();
        Assert.Equal(1, rig.Lobby.State.RoomCount);
    }
}
