using Pitstake.Desktop.App;
using Pitstake.Game.content;
using Pitstake.Game.online;
using Pitstake.Game.profile;
using Pitstake.Game.race;
using Pitstake.Game.services;
using Pitstake.Game.Tools.Runs;
using Pitstake.Platform.Core;
using Pitstake.Platform.Net;
using Pitstake.Server;
using Pitstake.Server.Tracks;
using Xunit;

namespace Pitstake.Tests.Online;

/// <summary>
/// When no online race can come of a search, the game says so, gives the stake it paid back and races the computer
/// at once; and in a race, it says at once that the other player or the link has gone.
/// </summary>
public sealed class NoOnlineRaceTests
{
    private static RoomProperties Props(int track, int pit)
    {
        var p = new RoomProperties();
        p.Add(networkmanager.trackKey, track);
        p.Add(networkmanager.pitKey, pit);
        return p;
    }

    private static string NoticeText(OnlineRig rig) => rig.Engine.FindObjectOfType<infotext>()?.mytext?.Value ?? "";

    /// <summary>A relay that, unlike the real one, lets its masters load any of the first five scenes.</summary>
    private static ServerSettings Lax() => new() { Tracks = new RaceTracks(Enumerable.Repeat(RaceTracks.Shipped.AtScene(1)!, 5)) };

    [Theory]
    [InlineData(4)] // the first training level
    [InlineData(5)]
    public void A_level_from_the_relay_that_is_no_race_is_refused_and_the_game_races_the_computer(int scene)
    {
        const int roomTrack = 0, roomPit = 0, track = 0, stake = 0;
        using var rig = new OnlineRig(100, withOpponent: true, settings: Lax());
        rig.OpponentInLobby();
        rig.OpponentRelay.CreateRoom(new RoomOptions { MaxPlayers = 2, CustomRoomProperties = Props(roomTrack, roomPit) });
        rig.StepUntil(() => rig.OpponentRelay.InRoom);
        rig.Challenge(track, stake);
        rig.StepUntil(() => rig.Manager.inroom);
        rig.Step(2);

        rig.OpponentRelay.LoadLevel(scene);
        double took = -rig.Now + rig.StepUntil(() => rig.Scene != MenuScene.Name);
        rig.Step(3);

        Assert.True(took < 1.0, $"fell back after {took:0.0} s");
        Assert.Contains(rig.Scene, scenenames.tracks);
        Assert.Equal(0, rig.Engine.Prefs.GetInt(prefkeys.online, -1));
        Assert.NotNull(rig.Engine.FindObjectOfType<offlinespawner>());
        // one stake, the race against the computer's
        Assert.Equal(100 - netmainmenu.challengeFee - stake, rig.Profile.points);
        Assert.Equal(networkmanager.levelRefusedNotice, NoticeText(rig));
        Assert.False(rig.Relay.IsConnected);
    }

    [Fact]
    public void A_race_the_relay_never_loads_for_the_master_gives_its_stake_back_and_races_the_computer()
    {
        using var rig = new OnlineRig(100, withOpponent: true,
            settings: new ServerSettings { Races = new Pitstake.Server.Rooms.RaceRules { MaxLevelLoadsPerRoom = 0 } });
        rig.Challenge(2, 20);
        rig.StepUntil(() => rig.Manager.inroom);
        rig.OpponentInLobby();
        rig.OpponentRelay.JoinRandomRoom();
        rig.StepUntil(() => rig.Manager.readyToPlay);

        rig.StepUntil(() => rig.Scene != MenuScene.Name, maxSeconds: netmainmenu.raceLoadSeconds + 2);
        rig.Step(3);

        Assert.Equal(scenenames.track(2), rig.Scene);
        Assert.Equal(0, rig.Engine.Prefs.GetInt(prefkeys.online, -1));
        Assert.Equal(100 - netmainmenu.challengeFee - 20, rig.Profile.points);
        Assert.Equal(networkmanager.levelRefusedNotice, NoticeText(rig));
    }

    [Fact]
    public void A_room_the_relay_will_not_make_falls_back_to_the_computer_at_once_with_a_notice()
    {
        using var rig = new OnlineRig(100, settings: new ServerSettings { MaxRooms = 0 });
        rig.Challenge(1, 10);
        double took = -rig.Now + rig.StepUntil(() => rig.Scene != MenuScene.Name, maxSeconds: 20);
        rig.Step(3);

        // not at the search's timeout, twenty seconds on
        Assert.True(took < 3.0, $"fell back after {took:0.0} s");
        Assert.Equal(scenenames.track(1), rig.Scene);
        Assert.Equal(0, rig.Engine.Prefs.GetInt(prefkeys.online, -1));
        Assert.Equal(100 - netmainmenu.challengeFee - 10, rig.Profile.points);
        Assert.Equal(networkmanager.createFailedNotice, NoticeText(rig));
    }

    public enum Gone { OtherLeaves, ServerStops }

    [Theory]
    [InlineData(Gone.OtherLeaves, playerspawner.otherLeftNotice)]
    [InlineData(Gone.ServerStops, playerspawner.linkLostNotice)]
    public void In_a_race_the_game_says_at_once_that_the_other_player_or_the_link_has_gone(Gone how, string notice)
    {
        using var rig = new OnlineRig(100, withOpponent: true);
        rig.OpponentInLobby();
        rig.OpponentRelay.CreateRoom(new RoomOptions { MaxPlayers = 2, CustomRoomProperties = Props(0, 0) });
        rig.StepUntil(() => rig.OpponentRelay.InRoom);
        rig.Challenge(0, 0);
        rig.StepUntil(() => rig.Manager.inroom);
        rig.OpponentRelay.LoadLevel(2);
        rig.StepUntil(() => rig.Scene == scenenames.track(2));
        rig.RunToGo();
        var spawner = rig.Engine.FindObjectOfType<playerspawner>()!;
        // the master's line, as the other player's game makes it
        rig.OpponentRelay.Instantiate(objectnames.endpoint, spawner.endpointPos, MathUtil.Euler(spawner.endpointRot));
        rig.StepUntil(() => rig.Engine.FindObjectOfType<endpoint>() is not null);
        var tracker = new RaceTracker();
        tracker.Sample(rig.Engine);
        Assert.False(spawner.linkLost);

        if (how == Gone.OtherLeaves) rig.OpponentRelay.LeaveRoom();
        else rig.Server!.Stop();
        rig.StepUntil(() => NoticeText(rig) == notice, maxSeconds: 0.5);

        Assert.True(spawner.linkLost);
        tracker.Sample(rig.Engine);
        Assert.True(tracker.Summary()!.LinkLost);
        // the race goes on here, and is judged here as before: a line is still there, the race not over
        rig.Step(3);
        Assert.False(Assert.Single(rig.Engine.ActiveScene.FindObjectsOfType<endpoint>()).ended);
        Assert.False(spawner.winpanel!.ActiveSelf || spawner.lostpanel!.ActiveSelf);
    }
}
