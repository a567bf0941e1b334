/*
 * Checks clip playback: the default clip on showing, replays, the Finished event, loops,
 * interpolation between keys and the target of an alpha fade. Most tests use Open, whose panel
 * carries a half-second "show" clip, the default, and a looping "pulse". Time moves on only when a
 * test runs the harness engine; the results are then read from the panel's CanvasGroup and the
 * title's RectTransform.
 */
using System.Numerics;
using Pitstake.Platform.Core;
using Pitstake.Platform.UI;
using Xunit;

namespace Pitstake.Tests.UI;

public class UiAnimationTests
{
    /// <summary>A win panel that fades in over 0.5 s and slides its title down from y −100 to 0; hidden at first.</summary>
    private static UiHarness Open(bool startHidden = true) => new(scene =>
    {
        var canvas = UiFactory.CreateCanvas(scene);
        var panel = UiFactory.CreatePanel(canvas.Transform, "winpanel", new Color(0, 0, 0, 0.7f));
        UiFactory.CreateText(panel.Transform, "Title", "You win", 40f);
        // An empty path animates the panel itself, while "Title" names a child. "show" is added
        // first and is the clip that plays when none is named.
        panel.GameObject.AddComponent<UiAnimation>(a => a
            .AddClip(new UiClip("show")
                .Animate("", UiProperty.Alpha, UiEase.Linear, (0f, 0f), (0.5f, 1f))
                .Animate("Title", UiProperty.PositionY, UiEase.Linear, (0f, -100f), (0.5f, 0f)))
            .AddClip(new UiClip("pulse", loop: true)
                .Animate("Title", UiProperty.Scale, UiEase.Linear, (0f, 1f), (0.5f, 1.2f), (1f, 1f))));
        if (startHidden) panel.GameObject.SetActive(false);
    });

    [Fact]
    public void The_default_clip_plays_each_time_the_panel_is_shown_from_its_first_frame()
    {
        using var h = Open();
        // Open has switched the panel off, so the search must include inactive objects.
        var panel = h.Scene.Find("winpanel", includeInactive: true)!;
        var group = panel.GetComponent<CanvasGroup>()!;
        var title = panel.Transform.Find("Title")!.GameObject.GetComponent<RectTransform>()!;
        var anim = panel.GetComponent<UiAnimation>()!;

        // No engine step follows before the checks, so SetActive itself must apply the clip's
        // first keys.
        panel.SetActive(true);
        Assert.Equal(0f, group.Alpha);       // applied at once: the panel never flashes fully shown
        Assert.Equal(-100f, title.AnchoredPosition.Y);
        Assert.True(anim.IsPlayingClip("show"));

        // Half of the 0.5 s clip: alpha near 0.5 and y near -50, with room for the length of a
        // frame.
        h.Engine.RunFor(0.25f);
        Assert.InRange(group.Alpha, 0.4f, 0.6f);
        Assert.InRange(title.AnchoredPosition.Y, -60f, -40f);

        // 0.75 s in all, past the end. The last keys must hold exactly, not approximately.
        h.Engine.RunFor(0.5f);
        Assert.Equal(1f, group.Alpha);
        Assert.Equal(0f, title.AnchoredPosition.Y);
        Assert.False(anim.IsPlaying);

        // Alpha stands at 1 here, so reading 0 after the second showing proves that the clip
        // started over.
        panel.SetActive(false);
        panel.SetActive(true);
        Assert.Equal(0f, group.Alpha);
        Assert.True(anim.IsPlaying);
    }

    [Theory]
    [InlineData(0.25f)]  // halfway through
    [InlineData(2f)]     // long after its end
    public void Play_runs_the_default_clip_to_its_end_in_game_time_and_again_from_its_start(float playAgainAt)
    {
        using var h = Open(startHidden: false);
        var anim = h.Find<UiAnimation>("winpanel");
        var group = h.Find<CanvasGroup>("winpanel");
        var title = h.Find<RectTransform>("Title");
        anim.PlayOnEnable = false;
        var finished = new List<string>();
        anim.Finished += finished.Add;

        anim.Play();
        Assert.Equal((0f, -100f), (group.Alpha, title.AnchoredPosition.Y));
        h.Engine.RunFor(playAgainAt);
        // The clip lasts 0.5 s: the 0.25 row is still playing with nothing reported, and the 2 row
        // has ended and reported "show" once.
        bool ended = playAgainAt >= 0.5f;
        Assert.Equal(ended, !anim.IsPlaying);
        Assert.Equal(ended ? ["show"] : Array.Empty<string>(), finished);
        if (ended) Assert.Equal((1f, 0f), (group.Alpha, title.AnchoredPosition.Y));

        anim.Play();
        Assert.True(anim.IsPlayingClip("show"));
        Assert.Equal((0f, 0f, -100f), (anim.ClipTime, group.Alpha, title.AnchoredPosition.Y));
        // The whole clip again, not what was left of the first play.
        h.Engine.RunFor(0.4f);
        // 0.4 s tells a restart from a resume: resumed at 0.25 s, the clip would have reached 0.65
        // s and stopped. Another 0.2 s takes the restarted clip to 0.6 s, past its end.
        Assert.True(anim.IsPlaying);
        h.Engine.RunFor(0.2f);
        Assert.False(anim.IsPlaying);
        Assert.Equal((1f, 0f), (group.Alpha, title.AnchoredPosition.Y));
    }

    [Fact]
    public void Finished_is_raised_once_at_the_end_of_a_clip()
    {
        using var h = Open(startHidden: false);
        var anim = h.Find<UiAnimation>("winpanel");
        var finished = new List<string>();
        anim.Finished += finished.Add;
        anim.Play("show");
        // Four times the clip's length, so an event repeated on later frames would show up in the
        // list.
        h.Engine.RunFor(2f);
        Assert.Equal(["show"], finished);
    }

    [Fact]
    public void A_looping_clip_keeps_going_and_a_named_clip_replaces_the_default()
    {
        using var h = Open(startHidden: false);
        var anim = h.Find<UiAnimation>("winpanel");
        var title = h.Find<RectTransform>("Title");
        anim.Play("pulse");
        h.Engine.RunFor(2.5f); // two and a half loops: at the peak
        Assert.True(anim.IsPlayingClip("pulse"));
        // At 0.5 s into the loop the scale peaks at 1.2. It changes by 0.4 a second, so the lower
        // bound allows the clock to be 0.075 s off the peak.
        Assert.InRange(title.Scale.X, 1.17f, 1.2f);
    }

    /// <summary>
    /// Smooth follows 3t² - 2t³: at 0.25 that is 0.1875 - 0.03125 = 0.15625. Step holds the earlier
    /// key's value until the next key is reached, hence 0 at 0.99.
    /// </summary>
    [Theory]
    [InlineData(UiEase.Linear, 0.25f, 0.25f)]
    [InlineData(UiEase.Smooth, 0.25f, 0.15625f)]
    [InlineData(UiEase.Smooth, 0.5f, 0.5f)]
    [InlineData(UiEase.Step, 0.99f, 0f)]
    [InlineData(UiEase.Linear, -1f, 0f)]   // before the first key: its value
    [InlineData(UiEase.Linear, 5f, 1f)]    // after the last: its value
    public void Tracks_interpolate_between_keys(UiEase ease, float time, float expected)
    {
        // The later key is passed first on purpose: the expected values hold only if the track
        // puts its keys in time order.
        var track = new UiTrack(UiProperty.Alpha, "", ease, new UiKeyframe(1f, 1f), new UiKeyframe(0f, 0f));
        Assert.Equal(expected, track.Evaluate(time), 5);
    }

    [Fact]
    public void Alpha_fades_a_lone_graphic_when_there_is_no_canvas_group()
    {
        using var h = new UiHarness(scene =>
        {
            var canvas = UiFactory.CreateCanvas(scene);
            var image = UiFactory.CreateImage(canvas.Transform, "Flash", new Color(1, 0.5f, 0));
            // Nothing calls Play here: the clip starts by itself because the object is active.
            image.GameObject.AddComponent<UiAnimation>(a => a.AddClip(UiClip.FadeOut("out", 0.2f)));
        });
        h.Engine.RunFor(0.3f);
        var colour = h.Find<Image>("Flash").Color;
        // The fade goes to the image's own colour and may touch only its alpha; red, green and
        // blue stay as they were built.
        Assert.Equal(new Color(1, 0.5f, 0, 0), colour);
    }
}
