using Pitstake.Game.content;
using Pitstake.Game.online;
using Pitstake.Platform.Net;
using Pitstake.Platform.UI;
using Xunit;

namespace Pitstake.Tests.Online;

/// <summary>The garage's header and the online screen both show the points the profile holds, whoever took or gave them.</summary>
public sealed class PointsShownTests
{
    [Theory]
    [InlineData("open", 95)]                 // the challenge fee reserved
    [InlineData("open back", 100)]           // and given back
    [InlineData("master stake", 75)]         // the master pays the room's stake as it starts the race
    [InlineData("join stake", 65)]           // a join over a lower stake pays it
    [InlineData("no opponent", 75)]          // the search runs out: the race against the computer takes the stake
    public void Every_points_label_follows_the_profile(string what, int points)
    {
        using var rig = new OnlineRig(100, withOpponent: what.Contains("stake"));
        switch (what)
        {
            case "open":
                rig.Game.Click(MenuScene.OnlineButtonName);
                break;
            case "open back":
                rig.Game.Click(MenuScene.OnlineButtonName);
                rig.Step();
                rig.Game.Click("challengaBackButton");
                break;
            case "master stake":
                rig.Challenge(2, 20);
                rig.StepUntil(() => rig.Manager.inroom);
                rig.OpponentInLobby();
                rig.OpponentRelay.JoinRandomRoom();
                rig.StepUntil(() => rig.Profile.points == points);
                break;
            case "join stake":
                rig.OpponentInLobby();
                var props = new RoomProperties();
                props.Add(networkmanager.trackKey, 1);
                props.Add(networkmanager.pitKey, 10);
                rig.OpponentRelay.CreateRoom(new RoomOptions { MaxPlayers = 2, CustomRoomProperties = props });
                rig.StepUntil(() => rig.OpponentRelay.InRoom);
                rig.Challenge(2, 30);
                rig.StepUntil(() => rig.Profile.points == points);
                break;
            case "no opponent":
                rig.Challenge(3, 20);
                rig.StepUntil(() => rig.Profile.points == points, maxSeconds: 25);
                break;
        }
        rig.Step();

        Assert.Equal(MenuScene.Name, rig.Scene);
        Assert.Equal(points, rig.Profile.points);
        Assert.Equal((points.ToString(), points.ToString()), (Shown(rig, "pointsText"), Shown(rig, "pointsnum")));
    }

    private static string Shown(OnlineRig rig, string label) => rig.Game.Find<Text>(label).Value;
}
