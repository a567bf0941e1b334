/*
 * Tests how the pointer finds a control and what a press, release, click or hover then does to it.
 * Most tests share a scene of two overlapping buttons, so one point can hit either, both or
 * neither. HitTest returns the top-most element, which may be only a label or a picture, and
 * UiSystem.ControlAt turns that into the control that receives the press. The harness sends the
 * pointer events, and listeners record what the controls report.
 */
using System.Numerics;
using Pitstake.Platform.Core;
using Pitstake.Platform.UI;
using Xunit;

namespace Pitstake.Tests.UI;

public class PointerTests
{
    /// <summary>
    /// The middle of the 1280 by 720 screen, which lies inside both buttons of the shared scene.
    /// </summary>
    private static readonly Vector2 Centre = new(640, 360);

    /// <summary>Two overlapping buttons at the centre of a canvas; "Upper" is the later sibling.</summary>
    private static void TwoButtons(Scene scene)
    {
        var canvas = UiFactory.CreateCanvas(scene);
        UiFactory.CreateButton(canvas.Transform, "Lower", "Lower").Rect.Place(new Vector2(0.5f), Vector2.Zero, new Vector2(200, 60));
        // Lower covers x from 540 to 740 and Upper from 590 to 790, both with y from 330 to 390.
        // So x = 560 hits Lower alone, while 640 and 720 lie in the overlap.
        UiFactory.CreateButton(canvas.Transform, "Upper", "Upper").Rect.Place(new Vector2(0.5f), new Vector2(50, 0), new Vector2(200, 60));
    }

    [Theory]
    [InlineData(560, 360, "Lower")]  // only the lower button is here
    [InlineData(640, 360, "Upper")]  // both: the later sibling is on top
    [InlineData(720, 360, "Upper")]
    [InlineData(640, 500, null)]     // nothing
    public void Hit_testing_picks_the_top_most_element(float x, float y, string? expected)
    {
        using var h = new UiHarness(TwoButtons);
        var hit = h.Ui.HitTest(new Vector2(x, y));
        // The hit may be the button's label; the press goes to the control that owns it.
        Assert.Equal(expected, hit is null ? null : UiSystem.ControlAt(hit)?.Name);
    }

    [Fact]
    public void A_canvas_of_higher_sort_order_is_on_top_even_when_made_first()
    {
        using var h = new UiHarness(scene =>
        {
            var overlay = UiFactory.CreateCanvas(scene, "Overlay", sortOrder: 5);
            // A plain image has no click of its own, but stretched over the screen it still
            // swallows the pointer.
            UiFactory.CreateImage(overlay.Transform, "Blocker", new Color(0, 0, 0, 0.5f)).Rect!.Stretch();
            TwoButtons(scene);
        });
        int clicks = 0;
        h.Find<Button>("Upper").OnClick += () => clicks++;

        Assert.Equal("Blocker", h.Ui.HitTest(Centre)?.Name);
        h.Click(Centre);
        Assert.Equal(0, clicks);

        // The new order counts from the very next click, without loading the scene again.
        h.Find<Canvas>("Overlay").SortOrder = -1;
        h.Click(Centre);
        Assert.Equal(1, clicks);
    }

    [Theory]
    [InlineData(false, false, "Blocker")]
    [InlineData(true, false, "Upper")]  // not a raycast target: a picture the pointer passes through
    [InlineData(false, true, "Upper")]  // in a group that lets the pointer through
    public void Images_block_the_pointer_unless_told_not_to(bool notTarget, bool groupPassesThrough, string expected)
    {
        using var h = new UiHarness(scene =>
        {
            TwoButtons(scene);
            // TwoButtons gives its canvas no name of its own, so it is found under the default
            // one.
            var canvas = scene.Find("Canvas")!;
            // Added after the buttons, so the group and its picture lie on top of them.
            var group = UiFactory.CreateElement(canvas.Transform, "Group").Stretch();
            group.GameObject.AddComponent<CanvasGroup>(g => g.BlocksRaycasts = !groupPassesThrough);
            UiFactory.CreateImage(group.Transform, "Blocker", Color.Black).Rect!.Stretch();
        });
        h.Find<Image>("Blocker").RaycastTarget = !notTarget;
        var hit = h.Ui.HitTest(Centre)!;
        // A plain image belongs to no control, so its own name is used; a button's label gives the
        // button's name instead.
        Assert.Equal(expected, UiSystem.ControlAt(hit)?.Name ?? hit.Name);
    }

    [Fact]
    public void A_click_calls_the_bound_operation_once_with_its_fixed_argument()
    {
        using var h = new UiHarness(TwoButtons);
        var calls = new List<string>();
        // The argument is bound when the listener is added, so the click itself carries no data.
        h.Find<Button>("Upper").AddListener(calls.Add, "testnet2");

        h.Press(Centre);
        Assert.Empty(calls);           // a click needs the release
        h.Engine.Step(5);              // holding still changes nothing
        h.Release();
        h.Engine.Step(5);
        Assert.Equal(["testnet2"], calls);
    }

    [Fact]
    public void Press_and_release_report_a_held_button_and_a_release_elsewhere_is_no_click()
    {
        using var h = new UiHarness(TwoButtons);
        var events = new List<string>();
        var button = h.Find<Button>("Upper");
        // Press and release listeners share one operation with different arguments, 1 to start and
        // 0 to stop, which is how a held pedal can be wired.
        button.AddPressListener<float>(v => events.Add($"forward({v})"), 1f);
        button.AddReleaseListener<float>(v => events.Add($"forward({v})"), 0f);
        button.OnClick += () => events.Add("click");

        h.Press(Centre);
        Assert.True(button.IsPressed);
        Assert.Equal(SelectionState.Pressed, button.VisualState);
        // This point is outside both buttons. The button that was pressed still gets its release,
        // so the 0 arrives, but no click follows.
        h.Release(new Vector2(100, 100));
        Assert.Equal(["forward(1)", "forward(0)"], events);

        // Pressed elsewhere and released on the button: no click either.
        events.Clear();
        h.Press(new Vector2(100, 100));
        h.Release(Centre);
        Assert.Empty(events);
    }

    /// <summary>
    /// Each value needs its own case in the switch below and its own data row. A row without a case
    /// would leave the button working, and the click count would go past 1.
    /// </summary>
    public enum Off { NotInteractable, Hidden, ParentHidden, GroupLocked, ComponentDisabled, CanvasOff }

    [Theory]
    [InlineData(Off.NotInteractable)]
    [InlineData(Off.Hidden)]
    [InlineData(Off.ParentHidden)]
    [InlineData(Off.GroupLocked)]
    [InlineData(Off.ComponentDisabled)]
    [InlineData(Off.CanvasOff)]
    public void Disabled_or_hidden_buttons_ignore_clicks_and_keys(Off how)
    {
        using var h = new UiHarness(scene =>
        {
            var canvas = UiFactory.CreateCanvas(scene);
            var panel = UiFactory.CreateElement(canvas.Transform, "Panel").Stretch();
            // Added with its default settings, which let the first click through; GroupLocked
            // changes it later.
            panel.GameObject.AddComponent<CanvasGroup>();
            UiFactory.CreateButton(panel.Transform, "Buy", "Buy");
        });
        var button = h.Find<Button>("Buy");
        int clicks = 0;
        button.OnClick += () => clicks++;
        h.Click(Centre);
        Assert.Equal(1, clicks); // the set-up works before it is switched off

        switch (how)
        {
            case Off.NotInteractable: button.Interactable = false; break;
            case Off.Hidden: button.GameObject.SetActive(false); break;
            case Off.ParentHidden: h.Engine.Find("Panel")!.SetActive(false); break;
            case Off.GroupLocked: h.Find<CanvasGroup>("Panel").Interactable = false; break;
            case Off.ComponentDisabled: button.Enabled = false; break;
            case Off.CanvasOff: h.Find<Canvas>("Canvas").Enabled = false; break;
        }
        // Tries every way in: the pointer, the keys (Down to gain focus, Enter to press) and a
        // direct call to Click.
        h.Click(Centre);
        h.Tap(Platform.Input.Key.Down);
        h.Tap(Platform.Input.Key.Enter);
        button.Click();
        Assert.Equal(1, clicks);
        // The first click had given the button the focus, so being switched off must also take it
        // away.
        Assert.Null(h.Ui.Focused);
    }

    [Fact]
    public void A_button_hidden_while_held_reports_its_release_so_nothing_stays_pressed()
    {
        using var h = new UiHarness(TwoButtons);
        var button = h.Find<Button>("Upper");
        float throttle = 0f;
        button.AddPressListener<float>(v => throttle = v, 1f);
        button.AddReleaseListener<float>(v => throttle = v, 0f);
        h.Press(Centre);
        Assert.Equal(1f, throttle);

        button.GameObject.SetActive(false);
        // The release listener runs as part of hiding, before any engine step or pointer release;
        // otherwise the throttle would stay at 1.
        Assert.Equal(0f, throttle);
        Assert.False(button.IsPressed);
        h.Release();
        Assert.Equal(0f, throttle);
    }

    [Fact]
    public void Hover_highlights_the_control_under_the_pointer()
    {
        using var h = new UiHarness(TwoButtons);
        var lower = h.Find<Button>("Lower");
        var upper = h.Find<Button>("Upper");
        h.MoveTo(new Vector2(560, 360));
        // Only Lower is under this point, so the highlight cannot come from Upper.
        Assert.True(lower.IsHovered);
        Assert.Equal(SelectionState.Highlighted, lower.VisualState);
        var face = h.Find<Image>("Lower");
        // The highlight tints what is drawn and leaves the image's own colour as it was set.
        Assert.Equal(UiColor.Multiply(face.Color, lower.Colors.Highlighted), face.DrawColor);
        // Both buttons are under this point, but only the upper one may count as hovered.
        h.MoveTo(new Vector2(720, 360));
        Assert.False(lower.IsHovered);
        Assert.True(upper.IsHovered);
    }

    [Fact]
    public void A_button_handler_that_throws_is_logged_and_the_interface_goes_on()
    {
        using var h = new UiHarness(TwoButtons);
        int later = 0;
        h.Find<Button>("Upper").OnClick += () => throw new InvalidOperationException("set-up error");
        h.Find<Button>("Lower").OnClick += () => later++;

        // If the exception escaped the interface system, it would come out of this call and fail
        // the test here.
        h.Click(Centre);
        h.Click(new Vector2(560, 360));
        Assert.True(h.Engine.Log.Contains("set-up error", LogLevel.Error));
        Assert.Equal(1, later);
        // The failed click must not leave its button marked as pressed, or later presses could be
        // held up by it.
        Assert.Null(h.Ui.Pressed);
    }

    [Fact]
    public void A_toggle_flips_on_each_click_and_reports_it()
    {
        using var h = new UiHarness(scene =>
        {
            var canvas = UiFactory.CreateCanvas(scene);
            UiFactory.CreateToggle(canvas.Transform, "Sound", "Sound", isOn: true);
        });
        var toggle = h.Find<Toggle>("Sound");
        var seen = new List<bool>();
        toggle.ValueChanged += seen.Add;
        h.Click(Centre);
        h.Click(Centre);
        // The toggle starts on, so the first click reports false and the second true: the event
        // carries the new state.
        Assert.Equal([false, true], seen);
    }
}
