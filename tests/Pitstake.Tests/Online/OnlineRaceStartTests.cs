using System.Numerics;
using Pitstake.Game.content;
using Pitstake.Game.content.cars;
using Pitstake.Game.content.race;
using Pitstake.Game.content.tracks;
using Pitstake.Game.online;
using Pitstake.Game.profile;
using Pitstake.Game.race;
using Pitstake.Platform.Core;
using Pitstake.Platform.Input;
using Pitstake.Platform.Physics;
using Pitstake.Platform.UI;
using Xunit;

namespace Pitstake.Tests.Online;

/// <summary>An online race as the master's game runs it: the countdown that holds its car, and the place its HUD shows.</summary>
public sealed class OnlineRaceStartTests
{
    /// <param name="train">What the last drive from the garage left under "train"; null: nothing.</param>
    private static OnlineRig RaceAsMaster(int? train = null)
    {
        var rig = new OnlineRig(100, withOpponent: true);
        if (train is { } t) rig.Engine.Prefs.SetInt(prefkeys.train, t);
        rig.Challenge(1, 10);
        rig.StepUntil(() => rig.Manager.inroom);
        rig.OpponentInLobby();
        rig.OpponentRelay.JoinRandomRoom();
        rig.StepUntil(() => rig.Scene != MenuScene.Name);
        rig.Step(5);
        Assert.Equal(scenenames.track(1), rig.Scene);
        return rig;
    }

    [Theory]
    [InlineData(null)]
    [InlineData(0)]
    [InlineData(1)]   // a training drive before: the other player's game counts down all the same
    public void The_players_car_waits_for_Go_however_the_keys_drive_and_then_goes(int? train)
    {
        using var rig = RaceAsMaster(train);
        var spawner = rig.Engine.FindObjectOfType<playerspawner>()!;
        var countdown = rig.Engine.FindObjectOfType<startpanel>()!;
        var car = spawner.Player!;
        var start = car.Transform.Position;

        rig.Game.Input.Hold(Key.W);
        rig.RunFor(1.0);
        Assert.False(countdown.racebegun);
        Assert.True(Vector3.Distance(start, car.Transform.Position) < 0.05f);

        rig.StepUntil(() => countdown.racebegun, maxSeconds: 20);
        rig.RunFor(2.0);
        Assert.True(Vector3.Distance(start, car.Transform.Position) > 2f);
    }

    [Theory]
    [InlineData(0.0f, 0.4f, racehud.Second)]
    [InlineData(0.7f, 0.4f, racehud.First)]
    [InlineData(0.3f, 0.0f, racehud.First)]
    public void The_hud_places_the_player_against_the_other_players_car_by_the_way_along_the_road(
        float mine, float theirs, string expected)
    {
        using var rig = RaceAsMaster();
        var spawner = rig.Engine.FindObjectOfType<playerspawner>()!;
        rig.RunToGo();

        // The other player's car, made on its side, as this game sees it.
        var other = rig.OpponentRelay.Instantiate(CarTemplates.All[2].Name, spawner.otherStartPos, MathUtil.Euler(spawner.myStartrot));
        rig.StepUntil(() => spawner.Opponent is not null);
        var copy = spawner.Opponent!;
        var track = TrackCatalog.Load(scenenames.track(1));
        // Still on its side, which has no road under it.
        other.GetComponent<Body>()!.IsKinematic = true;
        Put(other, AlongRace(track, theirs));
        Put(spawner.Player!.GameObject, AlongRace(track, mine));
        rig.StepUntil(() => Vector3.Distance(copy.Transform.Position, other.Transform.Position) < 1f);
        rig.Step(2);

        var place = rig.Engine.ActiveScene.Find("place")!;
        Assert.True(place.ActiveInHierarchy);
        Assert.Equal(expected, place.GetComponent<Text>()!.Value);
        var hud = rig.Engine.FindObjectOfType<racehud>()!;
        Assert.True(hud.opponentDot!.GameObject.ActiveInHierarchy);
    }

    /// <summary>On the road's centre line, <paramref name="share"/> of the way from the start places to the finish.</summary>
    private static RoadFrame AlongRace(TrackData track, float share)
    {
        var start = track.PlayerStart.Position;
        float s = track.Line.Nearest(new Vector2(start.X, start.Z)).S + share * track.RaceLength;
        return track.Line.Evaluate(s);
    }

    private static void Put(GameObject car, RoadFrame at)
    {
        car.Transform.SetPositionAndRotation(at.At(0f, 1f), Quaternion.CreateFromYawPitchRoll(at.Yaw * MathUtil.Deg2Rad, 0f, 0f));
        car.GetComponent<Body>()!.Velocity = Vector3.Zero;
    }
}
