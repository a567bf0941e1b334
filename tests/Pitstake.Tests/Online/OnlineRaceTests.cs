using System.Numerics;
using Pitstake.Game.content;
using Pitstake.Game.content.cars;
using Pitstake.Game.online;
using Pitstake.Game.profile;
using Pitstake.Game.race;
using Pitstake.Game.vehicle;
using Pitstake.Platform.Core;
using Pitstake.Platform.Net;
using Pitstake.Platform.Physics;
using Xunit;

namespace Pitstake.Tests.Online;

/// <summary>The game against another player over the real relay server: the room, the stake, the race's set-up.</summary>
public sealed class OnlineRaceTests
{
    private static RoomProperties Props(int track, int pit)
    {
        var p = new RoomProperties();
        p.Add(networkmanager.trackKey, track);
        p.Add(networkmanager.pitKey, pit);
        return p;
    }

    private static (int Track, int Pit) RoomOf(RelayClient client)
    {
        var room = client.CurrentRoom!;
        Assert.True(room.TryGetInt(networkmanager.trackKey, out int track));
        Assert.True(room.TryGetInt(networkmanager.pitKey, out int pit));
        return (track, pit);
    }

    /// <summary>The other player waits in a room of its own with these properties; the game then searches and joins it.</summary>
    /// <summary>The game opens a room for any track; the other player joins it, and the game, as master, starts the race.</summary>
    private static OnlineRig RaceAsMaster()
    {
        var rig = new OnlineRig(100, withOpponent: true);
        rig.Challenge(0, 0);
        rig.StepUntil(() => rig.Manager.inroom);
        rig.OpponentInLobby();
        rig.OpponentRelay.JoinRandomRoom();
        rig.StepUntil(() => rig.Scene != MenuScene.Name);
        rig.Step(5);
        return rig;
    }

    private static OnlineRig JoinOpponentsRoom(int points, int roomTrack, int roomPit, int track, int stake, bool redirected = false)
    {
        var rig = new OnlineRig(points, withOpponent: true, redirected: redirected);
        rig.OpponentInLobby();
        rig.OpponentRelay.CreateRoom(new RoomOptions { MaxPlayers = 2, CustomRoomProperties = Props(roomTrack, roomPit) });
        rig.StepUntil(() => rig.OpponentRelay.InRoom);
        rig.Challenge(track, stake);
        rig.StepUntil(() => rig.Manager.inroom);
        rig.Step(2);
        return rig;
    }

    [Theory]
    [InlineData(1, 10, 2, 30, 2, 30, 30, false)]   // a lower stake in the room: the joiner's track and stake take over, paid once
    [InlineData(1, 30, 2, 30, 1, 30, 0, false)]    // the same stake: nothing changes, nothing is paid
    [InlineData(3, 40, 2, 30, 3, 40, 0, false)]    // a higher one: the same
    [InlineData(0, 0, 0, 0, 0, 0, 0, false)]
    [InlineData(1, 10, 2, 30, 2, 30, 30, true)]    // the room on another server, reached by a redirect
    [InlineData(3, 40, 2, 30, 3, 40, 0, true)]
    public void A_join_pays_its_stake_only_over_a_lower_one_and_the_room_takes_it(
        int roomTrack, int roomPit, int track, int stake, int thenTrack, int thenPit, int paid, bool redirected)
    {
        using var rig = JoinOpponentsRoom(100, roomTrack, roomPit, track, stake, redirected);
        if (redirected) Assert.Equal(2, rig.Master!.Redirects.Count);

        Assert.Equal((thenTrack, thenPit), RoomOf(rig.Relay));
        Assert.Equal((thenTrack, thenPit), RoomOf(rig.OpponentRelay));
        Assert.Equal(100 - netmainmenu.challengeFee - paid, rig.Profile.points);
        Assert.Equal(paid, rig.Manager.StakeChargedOnJoin);
        // Asked to save: the file has the charge a frame later.
        Assert.Equal(rig.Profile.points, playerdataform.FromJson(File.ReadAllBytes(saveload.instance.FilePath)).points);
        Assert.Equal(1, rig.Engine.Prefs.GetInt(prefkeys.online, -1));
        // The joiner never sees another player enter after it.
        Assert.False(rig.Manager.readyToPlay);
    }

    [Fact]
    public void A_joiner_that_paid_its_stake_and_then_falls_back_to_the_computer_is_not_charged_again()
    {
        using var rig = JoinOpponentsRoom(100, 1, 10, 2, 30);
        Assert.Equal(65, rig.Profile.points);

        // The other player never starts the race: the search runs out and the game races the computer.
        rig.StepUntil(() => rig.Scene != MenuScene.Name, maxSeconds: 25);

        Assert.Equal(scenenames.track(2), rig.Scene);
        Assert.Equal(0, rig.Engine.Prefs.GetInt(prefkeys.online, -1));
        Assert.Equal(65, rig.Profile.points);
        Assert.Equal(30, rig.Manager.StakePaid);
    }

    [Theory]
    [InlineData(0, 0, 100, 95, false)]
    [InlineData(2, 20, 100, 75, false)]
    [InlineData(2, 20, 100, 75, true)]   // the room on another server, reached by a redirect
    public void The_first_in_the_room_starts_the_race_for_both_on_one_track_and_pays_a_stake_the_room_still_holds(
        int track, int stake, int points, int after, bool redirected)
    {
        using var rig = new OnlineRig(points, withOpponent: true, redirected: redirected);
        rig.Challenge(track, stake);
        rig.StepUntil(() => rig.Manager.inroom);
        rig.OpponentInLobby();
        rig.OpponentRelay.JoinRandomRoom();
        rig.StepUntil(() => rig.Manager.readyToPlay);
        Assert.True(rig.Relay.IsMasterClient);

        rig.StepUntil(() => rig.Scene != MenuScene.Name && rig.Opponent!.ActiveScene.Name != MenuScene.Name);
        int position = rig.Engine.Scenes.IndexOf(rig.Scene);
        Assert.Equal(position, rig.Opponent!.Scenes.IndexOf(rig.Opponent.ActiveScene.Name));
        Assert.Contains(rig.Scene, scenenames.tracks);
        if (track != 0) Assert.Equal(track, position);
        // A drawn track is the master's alone: the room keeps "any".
        Assert.Equal((track, stake), RoomOf(rig.Relay));
        Assert.Equal(after, rig.Profile.points);
        Assert.Equal(1, rig.Engine.Prefs.GetInt(prefkeys.online, -1));
    }

    [Fact]
    public void Any_track_is_drawn_from_all_three()
    {
        var drawn = new HashSet<string>();
        for (int seed = 0; seed < 12 && drawn.Count < 3; seed++)
        {
            using var rig = new OnlineRig(100, withOpponent: true);
            rig.Engine.Random.Reseed(seed);
            rig.Challenge(0, 0);
            rig.StepUntil(() => rig.Manager.inroom);
            rig.OpponentInLobby();
            rig.OpponentRelay.JoinRandomRoom();
            rig.StepUntil(() => rig.Scene != MenuScene.Name);
            drawn.Add(rig.Scene);
        }
        Assert.Equal(scenenames.tracks.Order(), drawn.Order());
    }

    [Fact]
    public void On_the_master_its_car_starts_at_its_place_and_it_makes_the_finish_line_which_the_other_player_gets_too()
    {
        using var rig = RaceAsMaster();

        var spawner = rig.Engine.FindObjectOfType<playerspawner>()!;
        var mine = spawner.Player!;
        Assert.True(mine.DrivenHere);
        Assert.Equal(mine, rig.Engine.FindObjectOfType<netmwnu>()!.player);
        Assert.True(Vector3.Distance(spawner.myStartPos, mine.Transform.Position) < 1f);
        var line = rig.Engine.FindObjectOfType<endpoint>()!;
        Assert.True(line.online);
        Assert.NotNull(line.winpanel);
        Assert.NotNull(line.lostpanel);
        // Only the master's own set-up is in this scene: the offline one removed itself.
        Assert.Null(rig.Engine.FindObjectOfType<offlinespawner>());
        Assert.Single(rig.Engine.ActiveScene.FindObjectsOfType<carcontr>());

        rig.StepUntil(() => rig.Opponent!.FindObjectOfType<endpoint>() is not null && rig.Opponent.FindObjectOfType<photonsynch>() is not null);
        var copy = rig.Opponent!.FindObjectOfType<carcontr>()!;
        Assert.False(copy.DrivenHere);
        Assert.False(rig.Opponent.FindObjectOfType<endpoint>()!.online);
    }

    [Fact]
    public void On_the_other_client_the_car_starts_at_the_other_place_and_a_car_in_the_masters_finish_line_shows_a_result()
    {
        using var rig = JoinOpponentsRoom(100, 0, 0, 0, 0);
        rig.OpponentRelay.LoadLevel(2);
        rig.StepUntil(() => rig.Scene == scenenames.track(2));
        rig.Step(5);

        var spawner = rig.Engine.FindObjectOfType<playerspawner>()!;
        var mine = spawner.Player!;
        Assert.True(Vector3.Distance(spawner.otherStartPos, mine.Transform.Position) < 1f);
        Assert.Null(rig.Engine.FindObjectOfType<endpoint>());

        // The master's line, as the other player's game makes it over the relay.
        rig.OpponentRelay.Instantiate(objectnames.endpoint, spawner.endpointPos, MathUtil.Euler(spawner.endpointRot));
        rig.StepUntil(() => rig.Engine.FindObjectOfType<endpoint>() is not null);
        rig.Step(2);
        var line = rig.Engine.FindObjectOfType<endpoint>()!;
        Assert.False(line.online);

        Drop(rig, mine.GameObject, line);
        Assert.True(spawner.winpanel!.ActiveSelf);
        Assert.Equal(100 - netmainmenu.challengeFee + endpoint.winPoints, rig.Profile.points);
        Assert.DoesNotContain(rig.Engine.Log.Recent, l => l.Level == LogLevel.Error);
        // The room is still there: only an online line leaves it.
        Assert.True(rig.Relay.InRoom);
    }

    [Fact]
    public void When_the_master_wins_and_leaves_the_other_client_keeps_a_line_that_shows_its_loss()
    {
        using var rig = JoinOpponentsRoom(100, 0, 0, 0, 0);
        rig.OpponentRelay.LoadLevel(1);
        rig.StepUntil(() => rig.Scene == scenenames.track(1));
        rig.Step(5);
        var spawner = rig.Engine.FindObjectOfType<playerspawner>()!;
        var masters = rig.OpponentRelay.Instantiate(objectnames.endpoint, spawner.endpointPos, MathUtil.Euler(spawner.endpointRot));
        rig.StepUntil(() => rig.Engine.FindObjectOfType<endpoint>() is not null);
        rig.Step(2);
        var copy = rig.Engine.FindObjectOfType<endpoint>()!;

        // The master's win, as its line sends it: leave the room, then tell everyone in it.
        rig.OpponentRelay.LeaveRoom();
        masters.GetComponent<NetworkView>()!.Rpc(endpoint.chatMessage, RpcTarget.All);
        rig.StepUntil(() => rig.Relay.CurrentRoom!.PlayerCount == 1);
        rig.Step(3);

        Assert.False(copy.GameObject.IsAlive);
        // the other player left after its win: a race seen to its end
        Assert.False(spawner.linkLost);
        var kept = rig.Engine.FindObjectOfType<endpoint>()!;
        Assert.True(kept.ended);
        Assert.True(Vector3.Distance(spawner.endpointPos, kept.Transform.Position) < 0.01f);
        Drop(rig, spawner.Player!.GameObject, kept);
        Assert.True(spawner.lostpanel!.ActiveSelf);
        Assert.False(spawner.winpanel!.ActiveSelf);
        Assert.Equal(100 - netmainmenu.challengeFee, rig.Profile.points);
    }

    [Fact]
    public void On_the_master_the_other_players_car_first_is_a_loss_not_a_win()
    {
        using var rig = RaceAsMaster();
        var spawner = rig.Engine.FindObjectOfType<playerspawner>()!;
        var line = rig.Engine.FindObjectOfType<endpoint>()!;
        Assert.True(line.online);

        // The other player's car, made on its side, as this game sees it.
        var theirs = rig.OpponentRelay.Instantiate(CarTemplates.All[1].Name, spawner.otherStartPos, MathUtil.Euler(spawner.myStartrot));
        rig.StepUntil(() => rig.Engine.ActiveScene.FindObjectsOfType<carcontr>().Count == 2);
        int points = rig.Profile.points;

        // It reaches the line on its side first; its stream brings the copy here into the line.
        theirs.Transform.SetPositionAndRotation(line.Transform.Position + new Vector3(0f, 1f, 0f), line.Transform.Rotation);
        theirs.GetComponent<Body>()!.Velocity = Vector3.Zero;
        rig.StepUntil(() => line.ended);
        Assert.False(spawner.winpanel!.ActiveSelf);
        Assert.False(spawner.lostpanel!.ActiveSelf);
        Assert.Equal(points, rig.Profile.points);
        Assert.True(rig.Relay.InRoom);

        Drop(rig, spawner.Player!.GameObject, line);
        Assert.True(spawner.lostpanel!.ActiveSelf);
        Assert.False(spawner.winpanel!.ActiveSelf);
        Assert.Equal(points, rig.Profile.points);
    }

    [Theory]
    // 10 m short of the line, then 10 m past it at the next update: the copy snaps over the line's 3 m
    // without ever standing in it, and that is their arrival.
    [InlineData(-10f, 10f, 0f, true)]
    // A jump that stops short of the line, or passes beside it, is no arrival.
    [InlineData(-20f, -4f, 0f, false)]
    [InlineData(-10f, 10f, 15f, false)]
    public void A_copy_that_jumps_after_a_late_update_arrives_only_if_its_path_crosses_the_line(float from, float to, float aside, bool arrives)
    {
        using var rig = RaceAsMaster();
        var spawner = rig.Engine.FindObjectOfType<playerspawner>()!;
        var line = rig.Engine.FindObjectOfType<endpoint>()!;
        var forward = Vector3.Transform(Vector3.UnitZ, line.Transform.Rotation);
        var side = Vector3.Transform(Vector3.UnitX, line.Transform.Rotation);
        Vector3 At(float along) => line.Transform.Position + forward * along + side * aside + new Vector3(0f, 1f, 0f);
        // Made where the jump starts, so the jump is the only move the copy makes.
        var theirs = rig.OpponentRelay.Instantiate(CarTemplates.All[1].Name, At(from), line.Transform.Rotation);
        theirs.GetComponent<Body>()!.IsKinematic = true;
        rig.StepUntil(() => rig.Engine.ActiveScene.FindObjectsOfType<carcontr>().Count == 2);
        var copy = rig.Engine.ActiveScene.FindObjectsOfType<photonsynch>().Single(p => p.GetComponent<NetworkView>() is { IsMine: false });
        rig.Step(10);
        Assert.False(line.ended);

        theirs.Transform.SetPositionAndRotation(At(to), line.Transform.Rotation);
        theirs.GetComponent<Body>()!.Velocity = Vector3.Zero;
        rig.StepUntil(() => Vector3.Distance(copy.Transform.Position, theirs.Transform.Position) < 0.5f);
        rig.Step(10);
        Assert.Equal(arrives, line.ended);

        Drop(rig, spawner.Player!.GameObject, line);
        Assert.Equal(arrives, spawner.lostpanel!.ActiveSelf);
        Assert.Equal(!arrives, spawner.winpanel!.ActiveSelf);
    }

    /// <summary>The car comes into the line; held at the start until "Go", it can do so only once the race is on.</summary>
    private static void Drop(OnlineRig rig, GameObject car, endpoint line)
    {
        rig.RunToGo();
        car.Transform.SetPositionAndRotation(line.Transform.Position + new Vector3(0f, 1f, 0f), line.Transform.Rotation);
        car.GetComponent<Body>()!.Velocity = Vector3.Zero;
        rig.Step(3);
    }
}
