/*
 * Tests what a canvas does for everything beneath it: switching input and drawing off, setting the
 * stacking order, and fading. Scenes are built in code and run through UiHarness, whose pointer
 * calls drive the real interface system. Expected values follow from the factory's placement on a
 * 1280 by 720 screen.
 */
using System.Numerics;
using Pitstake.Platform.Core;
using Pitstake.Platform.UI;
using Xunit;

namespace Pitstake.Tests.UI;

public class CanvasTests
{
    private static UiHarness Open() => new(scene =>
    {
        var canvas = UiFactory.CreateCanvas(scene);
        UiFactory.CreateButton(canvas.Transform, "Pause", "Pause");
        // Anchored to the bottom-left corner, so the stick's centre is at (150, 720 - 150) = (150,
        // 570) and its radius is 100.
        UiFactory.CreateJoystick(canvas.Transform, "Joystick").Rect.Place(new Vector2(0, 1), new Vector2(150, -150), new Vector2(200, 200), new Vector2(0.5f));
    });

    [Fact]
    public void A_canvas_switched_off_is_neither_drawn_nor_hit_and_its_held_controls_let_go()
    {
        using var h = Open();
        var canvas = h.Find<Canvas>("Canvas");
        var stick = h.Find<Joystick>("Joystick");
        // This is 80 pixels right of the stick's centre, a deflection of about 0.8.
        h.Press(new Vector2(230, 570));
        Assert.True(stick.Horizontal > 0.5f);

        canvas.Enabled = false;
        Assert.DoesNotContain(canvas, h.Ui.Canvases);
        // No engine step has run since the switch, so the stick must be let go by the change
        // itself.
        Assert.Equal(0f, stick.Horizontal);
        Assert.Null(h.Ui.HitTest(new Vector2(640, 360)));
        h.Release();

        int clicks = 0;
        h.Find<Button>("Pause").OnClick += () => clicks++;
        h.Click(new Vector2(640, 360));
        Assert.Equal(0, clicks);

        // The same click now counts, which shows that the earlier zero came from the canvas being
        // off and not from a missed button.
        canvas.Enabled = true;
        Assert.Contains(canvas, h.Ui.Canvases);
        h.Click(new Vector2(640, 360));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Canvases_are_listed_bottom_first_by_sort_order_then_in_scene_order_as_the_window_draws_them()
    {
        using var h = new UiHarness(scene =>
        {
            UiFactory.CreateCanvas(scene, "Top", sortOrder: 10);
            UiFactory.CreateCanvas(scene, "A");
            UiFactory.CreateCanvas(scene, "B");
        });
        Assert.Equal(["A", "B", "Top"], h.Ui.Canvases.Select(c => c.Name));
        var a = h.Find<Canvas>("A");
        a.Enabled = false;
        a.Enabled = true; // switched on again: still where the scene has it, so drawing and hit-testing agree
        Assert.Equal(["A", "B", "Top"], h.Ui.Canvases.Select(c => c.Name));
        h.Find<Canvas>("B").SortOrder = 20;
        Assert.Equal(["A", "Top", "B"], h.Ui.Canvases.Select(c => c.Name));

        // The pause menu kept across loads stacks over the scene's own canvas of the same order.
        var kept = UiFactory.CreateCanvas(h.Scene, "Kept");
        h.Engine.DontDestroyOnLoad(kept.GameObject);
        var late = UiFactory.CreateCanvas(h.Scene, "Late");
        // Late is made after Kept yet listed below it: among canvases of equal order, those kept
        // across loads come last. Top (10) and B (20) still follow by sort order.
        Assert.Equal(["A", "Late", "Kept", "Top", "B"], h.Ui.Canvases.Select(c => c.Name));
    }

    [Fact]
    public void A_canvas_group_fades_everything_under_it()
    {
        using var h = new UiHarness(scene =>
        {
            var canvas = UiFactory.CreateCanvas(scene);
            var panel = UiFactory.CreatePanel(canvas.Transform, "Panel", new Color(0, 0, 0, 0.8f));
            UiFactory.CreateButton(panel.Transform, "Ok", "Ok");
        });
        h.Find<CanvasGroup>("Panel").Alpha = 0.5f;
        // The panel's own alpha times the group's: 0.8 * 0.5 = 0.4.
        Assert.Equal(0.4f, h.Find<Image>("Panel").DrawColor.A, 5);
        Assert.Equal(0.5f * 0.95f, h.Find<Image>("Ok").DrawColor.A, 5);

        // A button switched off greys its face and fades its label, so it reads as off as a whole.
        var ok = h.Find<Button>("Ok");
        var label = h.Engine.Find("Ok")!.Transform.Find("Text")!.GameObject.GetComponent<Text>()!;
        float shown = label.DrawColor.A;
        ok.Interactable = false;
        Assert.Equal(shown * Graphic.DisabledContentAlpha, label.DrawColor.A, 5);
        // The face takes its fade from the button's disabled colour, on top of 0.5 * 0.95 = 0.475,
        // while the label uses the shared DisabledContentAlpha.
        Assert.Equal(0.5f * 0.95f * ok.Colors.Disabled.A, h.Find<Image>("Ok").DrawColor.A, 5);
    }
}
