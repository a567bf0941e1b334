/*
 * Checks the race display against the state it is drawn from. The tests that need a scene load a
 * track through RaceSceneRig, step the engine by hand to a chosen moment, and compare the text or
 * visibility of named scene objects with the figures in the rig's Status. The clock and minimap
 * tests need no engine and feed numbers straight to racehud.Clock and MapProjection.Fit. Tests
 * that let race time pass or drop a car into the finish call RunToGo first, because elapsed and
 * finish times count from "Go".
 */
using System.Numerics;
using Pitstake.Game.content.race;
using Pitstake.Game.profile;
using Pitstake.Platform.Core;
using Pitstake.Platform.UI;
using Xunit;

namespace Pitstake.Tests.Race;

public sealed class RaceHudTests
{
    private static string Shown(RaceSceneRig rig, string name) => rig.Scene.Find(name)!.GetComponent<Text>()!.Value;

    [Fact]
    public void The_clock_runs_from_Go_in_game_time_and_a_race_frame_of_the_hud_allocates_nothing()
    {
        using var rig = RaceSceneRig.Load(scenenames.testnet1, RaceSceneRig.OfflineRace(otherid: 3));
        rig.RunToGo();
        Assert.Equal(("0:", "00", ".0"), (Shown(rig, "time minutes"), Shown(rig, "time seconds"), Shown(rig, "time tenths")));
        // Past the first seconds, while the physics world still grows once as the opponent meets new ground.
        rig.Engine.RunFor(12f);

        // The counter is read right around Step, so only what a frame allocates on this thread is
        // summed, and one allocation in any of the 300 frames fails the test.
        long allocated = 0;
        for (int i = 0; i < 300; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            rig.Engine.Step();
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
        }

        Assert.Equal(0, allocated);
        // 12 s of RunFor plus 300 frames of 1/60 s make 17 s since "Go"; the tolerance of 0.05 s
        // is three frames.
        double elapsed = rig.Status.elapsedS;
        Assert.InRange(elapsed, 17.0 - 0.05, 17.0 + 0.05);
        Assert.Equal(("0:", "17"), (Shown(rig, "time minutes"), Shown(rig, "time seconds")));
        // The opponent has driven off, the player has not: second place, and the dots show it.
        Assert.Equal(racehud.Second, Shown(rig, "place"));
        var hud = rig.Engine.FindObjectOfType<racehud>()!;
        Assert.NotEqual(hud.playerDot!.AnchoredPosition, hud.opponentDot!.AnchoredPosition);
        Assert.True(rig.Status.opponentShare > rig.Status.playerShare);
    }

    /// <summary>
    /// The case 59.96 tells cutting from rounding: rounded to a tenth it would read 60.0 seconds.
    /// </summary>
    [Theory]
    [InlineData(0.0, "0:00.0")]
    [InlineData(59.96, "0:59.9")]
    [InlineData(61.25, "1:01.2")]
    [InlineData(125.0, "2:05.0")]
    [InlineData(850 * (double)0.02f, "0:17.0")] // 850 physics steps: a few microseconds short of 17 s
    public void Times_read_as_minutes_seconds_and_tenths_cut_not_rounded(double seconds, string expected) =>
        Assert.Equal(expected, racehud.Clock(seconds));

    [Fact]
    public void The_minimap_puts_north_up_and_keeps_the_track_inside_its_margin()
    {
        Vector2[] points = [new(0f, 0f), new(100f, 0f), new(100f, 400f), new(0f, 400f)];
        // The track is 100 wide and 400 long. A 200 map with a margin of 16 on both sides leaves
        // 168, so the scale is 168 / 400 = 0.42. The long side then runs from 16 to 184, and the
        // narrow side takes 42, centred on 100.
        var map = MapProjection.Fit(points, 200f, 16f);

        var south = map.ToMap(new Vector3(50f, 0f, 0f));
        var north = map.ToMap(new Vector3(50f, 0f, 400f));
        // Map Y grows downwards, so the larger world Z must give the smaller Y.
        Assert.True(north.Y < south.Y);
        Assert.Equal(16f, north.Y, 3);
        Assert.Equal(184f, south.Y, 3);
        // The narrow side is centred.
        Assert.Equal(100f, map.ToMap(new Vector3(50f, 0f, 200f)).X, 3);
    }

    /// <summary>"+s" and ".t s", cut to the tenth as the clock is.</summary>
    private static (string, string) Gap(double seconds)
    {
        // The small addend makes up for times a hair short of a tenth: 850 steps of 0.02f give
        // 169.999996 tenths, which would be cut to 169 without it and comes out as 170, "+17" and
        // ".0 s".
        long tenths = (long)(seconds * 10.0 + 1e-4);
        return ($"+{tenths / 10}", $".{tenths % 10} s");
    }

    /// <summary>
    /// Inactive objects are searched too, so a hidden panel gives false instead of a null; an
    /// object under a hidden parent also counts as down.
    /// </summary>
    private static bool Up(RaceSceneRig rig, string name) => rig.Scene.Find(name, includeInactive: true)!.ActiveInHierarchy;

    /// <summary>
    /// Reads the label even while it is hidden, so a test can rule out a text whether or not the
    /// notice is showing.
    /// </summary>
    private static string NoticeText(RaceSceneRig rig) => rig.Scene.Find("infotext label", includeInactive: true)!.GetComponent<Text>()!.Value;

    [Fact]
    public void When_the_opponent_is_in_first_a_line_gives_its_time_and_the_gap_and_no_best_stands_by_the_loss()
    {
        using var rig = RaceSceneRig.Load(scenenames.testnet1, RaceSceneRig.OfflineRace(otherid: 3));
        rig.RunToGo();
        // Noted before either car finishes, to show at the end that the loss left the points
        // unchanged.
        int points = rig.Profile.points;
        rig.Engine.RunFor(2f);
        Assert.False(Up(rig, "opponent result"));

        rig.DropIntoFinish(rig.Opponent!);
        // DropIntoFinish has already run three frames, so the finish time must be set here; Value
        // throws if the line did not register the car. The extra step below gives the display a
        // frame to follow.
        double theirs = rig.Status.opponentFinishS!.Value;
        rig.Engine.Step();
        Assert.True(Up(rig, "opponent result"));
        Assert.Equal(racehud.OpponentFinished + racehud.Clock(theirs), Shown(rig, "opponent time"));
        // The quiet end: nothing else shows, and nothing is booked.
        Assert.False(Up(rig, "lostpanel"));

        // The gap counts on in game time while the player drives.
        rig.Engine.RunFor(3f);
        double running = rig.Status.elapsedS - theirs;
        // Beyond the 3 s, the few frames stepped since the opponent crossed the line also count,
        // hence the room only upwards.
        Assert.InRange(running, 3.0, 3.2);
        Assert.Equal(Gap(running), (Shown(rig, "gap whole"), Shown(rig, "gap tenths")));

        // A first finish on the track is a best time, but it is not announced beside the loss.
        rig.DropIntoFinish(rig.Player.GameObject);
        // Taken from the two finish times, not from the clock. A gap still counting would be about
        // 2 s larger after the RunFor below.
        double gap = rig.Status.playerFinishS!.Value - theirs;
        rig.Engine.RunFor(2f);
        Assert.True(Up(rig, "lostpanel"));
        Assert.NotEqual(racehud.BestTimeNotice, NoticeText(rig));
        Assert.Contains(racehud.Clock(rig.Status.playerFinishS!.Value), Shown(rig, "best"));
        // The gap stands at the player's finish.
        Assert.Equal(Gap(gap), (Shown(rig, "gap whole"), Shown(rig, "gap tenths")));
        Assert.Equal(points, rig.Profile.points);
    }

    [Fact]
    public void A_win_in_a_best_time_says_personal_best_and_no_opponent_line()
    {
        using var rig = RaceSceneRig.Load(scenenames.testnet1, RaceSceneRig.OfflineRace(otherid: 3));
        rig.RunToGo();
        rig.Engine.RunFor(2f);
        rig.DropIntoFinish(rig.Player.GameObject);
        rig.Engine.RunFor(1f);

        Assert.True(Up(rig, "winpanel"));
        Assert.Equal(racehud.BestTimeNotice, NoticeText(rig));
        Assert.Equal("Personal best", racehud.BestTimeNotice);
        // The opponent comes in after the player here, which must not bring up the line that a
        // loss shows.
        rig.DropIntoFinish(rig.Opponent!);
        rig.Engine.Step();
        Assert.False(Up(rig, "opponent result"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_speed_reads_on_its_own_panel_low_in_the_corner_unless_touch_pedals_take_it(bool touch)
    {
        using var rig = RaceSceneRig.Load(scenenames.testnet1, RaceSceneRig.OfflineRace(), mobile: touch);
        var screen = new Vector2(1280f, 720f);
        var panel = rig.Scene.Find("speed panel")!.GetComponent<RectTransform>()!.GetScreenRect(screen);
        var speed = rig.Scene.Find("speed")!.GetComponent<RectTransform>()!.GetScreenRect(screen);
        Assert.NotNull(rig.Scene.Find("speed panel")!.GetComponent<Image>());
        Assert.True(speed.X >= panel.X && speed.Y >= panel.Y && speed.X + speed.Width <= panel.X + panel.Width && speed.Y + speed.Height <= panel.Y + panel.Height,
            $"the speed at {speed} is not on its panel at {panel}");
        // Screen Y also grows downwards: with touch the panel's bottom edge must lie at or above
        // the top of the pedals, otherwise within 40 pixels of the bottom of the 720 high screen.
        if (touch)
        {
            var pedals = rig.Scene.Find("pedals", includeInactive: true)!.GetComponent<RectTransform>()!.GetScreenRect(screen);
            Assert.True(panel.Y + panel.Height <= pedals.Y, $"the panel at {panel} runs into the pedals at {pedals}");
        }
        else Assert.InRange(screen.Y - (panel.Y + panel.Height), 0f, 40f);
    }
}
