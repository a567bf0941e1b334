using System.Numerics;
using Pitstake.Game.content;
using Pitstake.Game.online;
using Pitstake.Game.race;
using Pitstake.Game.vehicle;
using Pitstake.Platform.Net;
using Pitstake.Platform.Physics;
using Xunit;

namespace Pitstake.Tests.Online;

/// <summary>The network manager's flags through its states, and the race's room that it provides.</summary>
public sealed class NetworkManagerStateTests
{
    private static (bool Connected, bool InLobby, bool InRoom, bool Ready) Flags(OnlineRig rig) =>
        (rig.Manager.connected, rig.Manager.inlobby, rig.Manager.inroom, rig.Manager.readyToPlay);

    /// <summary>Frames with the game clock stopped, so no physics step runs: the relay's news arrives, the flags are not copied.</summary>
    private static void PollOnly(OnlineRig rig, Func<bool> until)
    {
        long steps = rig.Engine.Time.FixedStepCount;
        rig.Engine.Time.TimeScale = 0f;
        rig.StepUntil(until);
        rig.Engine.Time.TimeScale = 1f;
        Assert.Equal(steps, rig.Engine.Time.FixedStepCount);
    }

    [Fact]
    public void The_flags_follow_the_relay_client_one_physics_step_behind_through_every_state()
    {
        using var rig = new OnlineRig(100, withOpponent: true);
        Assert.Equal((false, false, false, false), Flags(rig));

        rig.Lobby.connect();
        PollOnly(rig, () => rig.Relay.InLobby);
        // The client is in the lobby; no physics step has copied it yet.
        Assert.Equal((false, false, false, false), Flags(rig));
        rig.Step();
        Assert.Equal((true, true, false, false), Flags(rig));

        rig.Lobby.Joinroom();   // no room to join: one is made
        rig.StepUntil(() => rig.Manager.inroom);
        Assert.Equal((true, false, true, false), Flags(rig));
        Assert.True(rig.Relay.IsMasterClient);

        rig.OpponentInLobby();
        rig.OpponentRelay.JoinRandomRoom();
        rig.StepUntil(() => rig.Manager.readyToPlay);
        Assert.Equal((true, false, true, true), Flags(rig));

        // The other player leaving changes nothing: only this client's own leave clears it.
        rig.OpponentRelay.LeaveRoom();
        rig.StepUntil(() => rig.Relay.CurrentRoom!.PlayerCount == 1);
        rig.Step(2);
        Assert.Equal((true, false, true, true), Flags(rig));

        rig.Lobby.leaveroom();
        // Back on the master server, and from there into the lobby again.
        rig.StepUntil(() => rig.Manager.inlobby);
        Assert.Equal((true, true, false, false), Flags(rig));
        Assert.False(rig.Manager.failtoconnect);

        rig.Lobby.disconnect();
        rig.StepUntil(() => !rig.Manager.connected);
        Assert.Equal((false, false, false, false), Flags(rig));
        Assert.True(rig.Manager.failtoconnect);
    }

    [Fact]
    public void A_win_on_the_masters_line_leaves_the_room_and_still_tells_the_other_player()
    {
        using var rig = new OnlineRig(100, withOpponent: true);
        rig.Challenge(2, 10);
        rig.StepUntil(() => rig.Manager.inroom);
        rig.OpponentInLobby();
        rig.OpponentRelay.JoinRandomRoom();
        rig.StepUntil(() => rig.Scene == "testnet2");
        rig.StepUntil(() => rig.Opponent!.FindObjectOfType<endpoint>() is not null);
        var theirs = rig.Opponent!.FindObjectOfType<endpoint>()!;
        Assert.False(theirs.ended);

        var line = rig.Engine.FindObjectOfType<endpoint>()!;
        var car = rig.Engine.FindObjectOfType<playerspawner>()!.Player!;
        // Held at the line until "Go", the car reaches the finish only after it.
        rig.RunToGo();
        car.Transform.SetPositionAndRotation(line.Transform.Position + new Vector3(0f, 1f, 0f), line.Transform.Rotation);
        car.GetComponent<Body>()!.Velocity = Vector3.Zero;
        rig.Step(3);

        Assert.True(line.winpanel!.ActiveSelf);
        Assert.Equal(100 - 5 - 10 + endpoint.winPoints, rig.Profile.points);
        rig.StepUntil(() => !rig.Relay.InRoom);
        rig.StepUntil(() => theirs.ended);
        Assert.Equal(1, rig.OpponentRelay.CurrentRoom!.PlayerCount);
    }

    [Fact]
    public void The_online_pause_panels_leave_goes_out_of_the_room_and_back_to_the_garage()
    {
        using var rig = new OnlineRig(100, withOpponent: true);
        rig.Challenge(0, 0);
        rig.StepUntil(() => rig.Manager.inroom);
        rig.OpponentInLobby();
        rig.OpponentRelay.JoinRandomRoom();
        rig.StepUntil(() => rig.Scene != MenuScene.Name);
        rig.Step(2);
        var menu = rig.Engine.FindObjectOfType<netmwnu>()!;
        menu.pausemenu();
        Assert.True(menu.pauseOnline!.ActiveSelf);
        Assert.False(menu.pauseOffline!.ActiveSelf);

        menu.outofroom();
        rig.StepUntil(() => !rig.Relay.InRoom);
        double left = rig.Now;
        rig.StepUntil(() => rig.Scene == MenuScene.Name);
        Assert.InRange(rig.Now - left, 0.9, 1.1);
        Assert.False(rig.Manager.readyToPlay);
    }
}
