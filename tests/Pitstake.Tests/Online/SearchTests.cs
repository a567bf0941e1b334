using Pitstake.Game.content;
using Pitstake.Game.content.cars;
using Pitstake.Game.online;
using Pitstake.Game.profile;
using Pitstake.Game.race;
using Pitstake.Platform.Net;
using Xunit;

namespace Pitstake.Tests.Online;

/// <summary>The lobby's search, from the garage's online screen, against the real relay server on a memory hub.</summary>
public sealed class SearchTests
{
    private static void AssertOfflineRace(OnlineRig rig, int? track = null)
    {
        var prefs = rig.Engine.Prefs;
        Assert.Equal((0, 0), (prefs.GetInt(prefkeys.online, -1), prefs.GetInt(prefkeys.train, -1)));
        int other = prefs.GetInt(prefkeys.otherid, -1);
        Assert.InRange(other, 0, netmainmenu.lastOpponentCar);
        // The fallback draws the computer's car from the player's class, as the garage's race buttons do.
        int player = prefs.GetInt(prefkeys.playerid, prefkeys.playeridDefault);
        Assert.Equal(CarTemplates.Info[player].Class, CarTemplates.Info[other].Class);
        if (track is int n) Assert.Equal(scenenames.track(n), rig.Scene);
        else Assert.Contains(rig.Scene, scenenames.tracks);
        Assert.NotNull(rig.Engine.FindObjectOfType<endpoint>());
    }

    [Theory]
    [InlineData(2, 20)]
    [InlineData(0, 0)]
    public void With_no_server_the_race_against_the_computer_starts_at_the_first_check(int track, int stake)
    {
        using var rig = new OnlineRig(points: 100, withServer: false);
        rig.Challenge(track, stake);
        Assert.Equal(netmainmenu.connectingInfo, rig.Info);
        Assert.Equal((95, 0), (rig.Profile.points, rig.Profile.reservetochallenge));

        // The second look at the connection, a second into the search, finds it failed.
        double loaded = rig.StepUntil(() => rig.Scene != MenuScene.Name, maxSeconds: 3);
        Assert.InRange(loaded, 1.0, 1.1);
        Assert.True(rig.Manager.failtoconnect);
        AssertOfflineRace(rig, track == 0 ? null : track);
        Assert.Equal(95 - stake, rig.Profile.points);
        Assert.Equal(stake, rig.Manager.StakePaid);
    }

    [Fact]
    public void With_no_opponent_the_search_gives_up_after_20_seconds_and_races_the_computer_a_second_later()
    {
        using var rig = new OnlineRig(points: 100);
        rig.Challenge(3, 20);
        double searching = rig.StepUntil(() => rig.Info == netmainmenu.searchingInfo);
        rig.StepUntil(() => rig.Manager.inroom);
        // This client made the room, with its track and stake, and paid nothing for it yet.
        var room = rig.Relay.CurrentRoom!;
        Assert.True(room.TryGetInt(networkmanager.trackKey, out int t));
        Assert.True(room.TryGetInt(networkmanager.pitKey, out int p));
        Assert.Equal((3, 20, 95), (t, p, rig.Profile.points));
        Assert.Equal(1, rig.Engine.Prefs.GetInt(prefkeys.online, -1));

        double gaveUp = rig.StepUntil(() => !rig.Relay.IsConnected, maxSeconds: 25);
        Assert.InRange(gaveUp - searching, 20.0, 20.1);
        Assert.Equal(netmainmenu.loadingInfo, rig.Info);
        Assert.Equal(MenuScene.Name, rig.Scene);
        Assert.Equal(75, rig.Profile.points);

        double loaded = rig.StepUntil(() => rig.Scene != MenuScene.Name);
        Assert.InRange(loaded - gaveUp, 1.0, 1.1);
        AssertOfflineRace(rig, 3);
        Assert.Equal(75, rig.Profile.points);
    }

    [Fact]
    public void A_room_behind_a_redirect_to_a_dead_server_ends_the_link_and_the_search_still_races_the_computer()
    {
        using var rig = new OnlineRig(points: 100, redirected: true);
        rig.Master!.RedirectHost = "gone.example";
        rig.Challenge(2, 20);
        double searching = rig.StepUntil(() => rig.Info == netmainmenu.searchingInfo);
        // No room to join at random, so a creation, sent to a server that is not there.
        rig.StepUntil(() => rig.Manager.failtoconnect);
        Assert.Single(rig.Master.Redirects);
        Assert.False(rig.Manager.inroom);
        Assert.Equal(95, rig.Profile.points);

        // The search looks only for an opponent from here: it runs its course, then races the computer.
        double loaded = rig.StepUntil(() => rig.Scene != MenuScene.Name, maxSeconds: 25);
        Assert.InRange(loaded - searching, 21.0, 21.1);
        AssertOfflineRace(rig, 2);
        Assert.Equal(75, rig.Profile.points);
    }

    /// <summary>
    /// Both players start in the same frame: each random join reaches the relay before either room exists, so
    /// each fails and each player makes a room of its own. Nothing brings the two rooms together: neither sees
    /// another player enter, and the search runs out into a race against the computer.
    /// </summary>
    [Fact]
    public void Two_searches_that_start_in_the_same_frame_each_make_a_room_and_never_meet()
    {
        using var rig = new OnlineRig(points: 100, withOpponent: true);
        rig.Lobby.connect();
        rig.StepUntil(() => rig.Manager.inlobby);
        rig.OpponentInLobby();
        var other = new JoinElseCreate(rig.OpponentRelay);
        rig.OpponentRelay.AddCallbackTarget(other);

        // The game's join goes out inside the press; the other player's in the same frame.
        rig.Challenge(0, 0);
        double searching = rig.Now;
        rig.OpponentRelay.JoinRandomRoom();
        rig.StepUntil(() => rig.Manager.inroom && rig.OpponentRelay.InRoom);

        Assert.Equal(1, other.RandomFailures);
        Assert.NotEqual(rig.Relay.CurrentRoom!.Id, rig.OpponentRelay.CurrentRoom!.Id);
        Assert.Equal((1, 1), (rig.Relay.CurrentRoom.PlayerCount, rig.OpponentRelay.CurrentRoom.PlayerCount));
        Assert.True(rig.Engine.Log.Contains("failed Joinedroom"));

        double loaded = rig.StepUntil(() => rig.Scene != MenuScene.Name, maxSeconds: 25);
        Assert.InRange(loaded - searching, 21.0, 21.1);
        Assert.False(rig.Manager.readyToPlay);
        AssertOfflineRace(rig);
        // The other player is still alone in its room.
        Assert.Equal(1, rig.OpponentRelay.CurrentRoom!.PlayerCount);
    }

    /// <summary>What the network manager does after a failed random join: it makes a room.</summary>
    private sealed class JoinElseCreate(RelayClient client) : IMatchmakingCallbacks
    {
        public int RandomFailures;

        public void OnJoinRandomFailed(short code, string message)
        {
            RandomFailures++;
            client.CreateRoom(new RoomOptions { MaxPlayers = 2 });
        }

        public void OnJoinedRoom() { }
        public void OnCreatedRoom() { }
        public void OnCreateRoomFailed(short code, string message) { }
        public void OnLeftRoom() { }
    }

    [Fact]
    public void Already_in_the_lobby_the_search_asks_to_join_at_once()
    {
        using var rig = new OnlineRig(points: 100);
        rig.Lobby.connect();
        rig.StepUntil(() => rig.Manager.inlobby);
        rig.Challenge(0, 0);
        // No wait at the connection or the lobby: the join is asked for inside the press.
        Assert.Equal(netmainmenu.searchingInfo, rig.Info);
        Assert.Equal(RelayState.Joining, rig.Relay.State);
    }
}
