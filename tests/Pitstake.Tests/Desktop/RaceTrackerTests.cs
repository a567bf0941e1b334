/*
 * Plays short offline races in real track scenes and checks what RaceTracker reports of them.
 * RaceSceneRig loads the track, runs to Go and drops a car into the finish; the tracker is sampled
 * once before the race and again after the finish. One test has the player win, the other has the
 * computer win and then goes back to the menu.
 */
using Pitstake.Desktop.App;
using Pitstake.Game.content;
using Pitstake.Game.profile;
using Pitstake.Game.race;
using Pitstake.Game.Tools.Runs;
using Pitstake.Game.vehicle;
using Pitstake.Tests.Race;
using Xunit;

namespace Pitstake.Tests.Desktop;

/// <summary>The report's race member, read from a real track scene's race status.</summary>
public sealed class RaceTrackerTests
{
    [Fact]
    public void A_finish_long_after_Go_is_timed_to_the_physics_step_and_reported_as_a_win()
    {
        using var rig = RaceSceneRig.Load(scenenames.testnet1, RaceSceneRig.OfflineRace(otherid: 2));
        var tracker = new RaceTracker();
        tracker.Sample(rig.Engine);
        // Read before the finish pays out, to compare with the summary's before and after figures.
        int points = rig.Profile.points, exp = rig.Profile.exp;
        rig.RunToGo();
        // Long enough for the float physics clock to drift off the step count by a millisecond.
        rig.Engine.RunFor(40f);

        rig.DropIntoFinish(rig.Player.GameObject);
        tracker.Sample(rig.Engine);

        var status = rig.Status;
        double step = rig.Engine.Time.FixedDeltaTime;
        double finish = status.playerFinishS!.Value;
        // Rounding recovers the whole number of steps; the next assertion then demands that the
        // time is that multiple to nine decimals.
        long steps = (long)Math.Round(finish / step);
        Assert.Equal(steps * step, finish, 9);
        // The finishing step counts in full, hence the 1: Go at step 100 and a finish in step 2100
        // make 2001 steps.
        Assert.Equal(status.playerFinishStep + 1 - status.goStep, steps);
        Assert.InRange(finish, 40.0, 40.2);

        var summary = tracker.Summary()!;
        // The opponent has not finished, so its time is null, not zero.
        Assert.Equal(("win", Math.Round(finish, 6), (double?)null), (summary.Result, summary.PlayerFinishS, summary.OpponentFinishS));
        Assert.Equal((points, points + endpoint.winPoints, exp, exp + endpoint.winExp),
            (summary.PointsBefore, summary.PointsAfter, summary.ExpBefore, summary.ExpAfter));
        Assert.Equal(rig.Engine.Time.TimeExact, tracker.PlayerResultAt);
        Assert.Equal((false, "computer", 0), (summary.Online, summary.Opponent, summary.StakePaid));
    }

    [Fact]
    public void The_computer_first_is_a_loss_at_once_and_the_report_keeps_the_race_back_in_the_menu()
    {
        using var rig = RaceSceneRig.Load(scenenames.testnet2, RaceSceneRig.OfflineRace(otherid: 4));
        var tracker = new RaceTracker();
        tracker.Sample(rig.Engine);
        rig.RunToGo();
        rig.Engine.RunFor(1f);

        rig.DropIntoFinish(rig.Opponent!);
        tracker.Sample(rig.Engine);

        var race = tracker.Summary()!;
        Assert.Equal("loss", race.Result);
        Assert.Null(race.PlayerFinishS);
        Assert.InRange(race.OpponentFinishS!.Value, 1.0, 1.2);
        // Only the player's own finish sets this time; a loss through the computer's finish leaves
        // it null.
        Assert.Null(tracker.PlayerResultAt);

        rig.Engine.FindObjectOfType<netmwnu>()!.outtomain();
        // Waits out the delay before the menu loads with 0.2 s, or 12 frames, to spare, sampling
        // each frame so that the tracker lives through the scene change.
        for (int i = 0; i < (netmwnu.loadmainSeconds + 0.2f) * 60; i++)
        {
            rig.Engine.Step();
            tracker.Sample(rig.Engine);
        }

        Assert.Equal(MenuScene.Name, rig.Engine.ActiveScene.Name);
        // Samples taken in the menu must leave the finished race's summary as it was.
        Assert.Equal(race, tracker.Summary());
    }
}
