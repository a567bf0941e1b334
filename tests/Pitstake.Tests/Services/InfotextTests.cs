using System.Numerics;
using Pitstake.Game.services;
using Xunit;

namespace Pitstake.Tests.Services;

public sealed class InfotextTests
{
    /// <summary>Runs frames until the notice is over, noting the panel's height and the game time at each frame.</summary>
    private static List<(double T, float Y)> RunNotice(NoticeRig rig, float frame, double limitSeconds = 30)
    {
        var track = new List<(double, float)> { (rig.Engine.Time.TimeExact, rig.Panel.AnchoredPosition.Y) };
        while (rig.Notice.IsShowing)
        {
            rig.Engine.Step(1, frame);
            track.Add((rig.Engine.Time.TimeExact, rig.Panel.AnchoredPosition.Y));
            Assert.True(rig.Engine.Time.TimeExact < limitSeconds, "the notice never ended");
        }
        return track;
    }

    [Theory]
    [InlineData(-30f, 1f)]
    [InlineData(-56.3f, 1f)]   // a resting place between whole units
    [InlineData(17.7f, 1.5f)]  // under a scaled holder: each move is one unit of the canvas, the bounds the panel's own
    [InlineData(-4.1f, 0.8f)]
    public void A_notice_slides_60_units_down_and_ends_exactly_at_its_resting_place(float restY, float holderScale)
    {
        using var rig = new NoticeRig(restY, holderScale);
        var rest = rig.Panel.AnchoredPosition;

        rig.Notice.show("Best time!");
        Assert.True(rig.Notice.IsShowing);
        Assert.Equal("Best time!", rig.Label.Value);
        var track = RunNotice(rig, 1f / 60f);

        Assert.Equal(rest, rig.Panel.AnchoredPosition);
        // Never above its resting place, and read 60 of its units lower: the slide stops at the first place
        // at or past that, less than one move beyond it.
        float lowest = track.Max(p => p.Y);
        float unit = 1f / holderScale;
        Assert.True(track.All(p => p.Y >= restY), "the panel rose above its resting place");
        Assert.InRange(lowest - restY, 60f - 1e-3f, 60f + unit);
        // One unit of the canvas per move, down and back: no jumps, and the same number of moves each way.
        int downMoves = 0, upMoves = 0;
        for (int i = 1; i < track.Count; i++)
        {
            float d = track[i].Y - track[i - 1].Y;
            Assert.True(MathF.Abs(d) <= unit + 1e-3f, $"a jump of {d} at frame {i}");
            if (d > 0f) downMoves++;
            if (d < 0f) upMoves++;
        }
        Assert.Equal((int)MathF.Ceiling(60f * holderScale - 1e-3f) - 1, downMoves); // the first move came inside show
        Assert.Equal(downMoves + 1, upMoves);
    }

    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(1f / 144f)]
    [InlineData(1f / 25f)]
    public void Its_timing_is_game_time_each_wait_lasting_at_least_its_length_and_under_one_frame_more(float frame)
    {
        using var rig = new NoticeRig(restY: -40f);
        var notice = rig.Notice;
        double start = rig.Engine.Time.TimeExact;
        notice.show("hello");
        var track = RunNotice(rig, frame);

        // 60 moves down each followed by a wait, the hold, then 60 moves back each followed by a wait.
        double down = track.First(p => p.Y >= 20f).T - start;
        double leave = track.First(p => p.T > start + down && p.Y < 20f).T - start;
        double end = track[^1].T - start;
        float step = notice.animationSpeed, hold = notice.visualtime;
        // The 60th move comes after 59 waits.
        Assert.InRange(down, 59 * step - 1e-6, 59 * (step + frame) + 1e-6);
        Assert.InRange(leave - down, step + hold - 1e-6, step + hold + 2 * frame + 1e-6);
        Assert.InRange(end, 120 * step + hold - 1e-6, 120 * (step + frame) + hold + frame + 1e-6);
    }

    [Fact]
    public void A_second_show_while_one_is_under_way_is_dropped_and_one_after_the_rest_is_shown()
    {
        using var rig = new NoticeRig(restY: -60f);
        var notice = rig.Notice;
        notice.show("first");
        rig.Engine.RunFor(1f);
        float midway = rig.Panel.AnchoredPosition.Y;
        notice.show("second");
        Assert.Equal("first", rig.Label.Value);
        rig.Engine.Step();
        Assert.True(rig.Panel.AnchoredPosition.Y >= midway, "the second show restarted the slide");

        // The first notice's course is the one that runs: it ends when a lone notice would, with one slide.
        var track = RunNotice(rig, 1f / 60f);
        Assert.Equal("first", rig.Label.Value);
        // One slide down, one back: down until the lowest place, then only up.
        float lowest = track.Max(p => p.Y);
        int bottom = track.FindIndex(p => p.Y == lowest);
        for (int i = 1; i < track.Count; i++)
            Assert.True(i <= bottom ? track[i].Y >= track[i - 1].Y : track[i].Y <= track[i - 1].Y, $"the panel turned at frame {i}");
        Assert.Equal(new Vector2(12f, -60f), rig.Panel.AnchoredPosition);

        notice.show("third");
        Assert.True(notice.IsShowing);
        Assert.Equal("third", rig.Label.Value);
        rig.Engine.RunFor(0.5f);
        Assert.True(rig.Panel.AnchoredPosition.Y > -60f);
    }

    [Fact]
    public void A_notice_whose_panel_is_removed_ends_with_it_and_the_class_wide_notice_goes_too()
    {
        using var rig = new NoticeRig();
        Assert.Same(rig.Notice, infotext.instance);
        rig.Notice.show("going");
        rig.Engine.RunFor(0.5f);
        rig.Engine.Destroy(rig.Notice.GameObject);
        rig.Engine.RunFor(1f);
        Assert.Equal(0, rig.Engine.Scheduler.RunningCount);
        Assert.Null(infotext.instance);
    }
}
