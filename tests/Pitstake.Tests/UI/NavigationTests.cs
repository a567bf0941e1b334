/*
 * Tests moving the focus and pressing controls without a pointer, by keyboard and by gamepad. Most
 * tests open the same menu, feed scripted keys through the harness, then read the focused control
 * from the interface system. Arrow keys choose by position and Tab by order of making, so the menu
 * is deliberately made in a different order from the one it shows. The remaining tests cover when
 * focus is hidden, lost or switched off.
 */
using System.Numerics;
using Pitstake.Platform.Core;
using Pitstake.Platform.Input;
using Pitstake.Platform.UI;
using Xunit;

namespace Pitstake.Tests.UI;

public class NavigationTests
{
    /// <summary>
    /// A menu column "Play", "Garage", "Quit" at the left, "Next" to the right of "Garage",
    /// and a greyed-out "Locked" between "Garage" and "Quit".
    /// </summary>
    private static void Menu(Scene scene)
    {
        var canvas = UiFactory.CreateCanvas(scene);
        // With a top-left anchor and a centred pivot, x and y give the button's centre in pixels
        // from the top-left corner.
        void Add(string name, float x, float y) =>
            UiFactory.CreateButton(canvas.Transform, name, name).Rect.Place(new Vector2(0, 0), new Vector2(x, y), new Vector2(200, 50), new Vector2(0.5f));
        Add("Quit", 200, 400);   // made first, but sits lowest: navigation goes by place, not by order of making
        Add("Play", 200, 100);
        Add("Garage", 200, 200);
        // Ten pixels lower than Garage, so moving right and left must cope with controls that are
        // not exactly level.
        Add("Next", 600, 210);
        Add("Locked", 200, 300);
    }

    private static UiHarness Open()
    {
        var h = new UiHarness(Menu);
        // The harness has already loaded the scene when its constructor returns, so the button can
        // be found and locked here.
        h.Find<Button>("Locked").Interactable = false;
        return h;
    }

    [Theory]
    [InlineData(new[] { Key.Down }, "Play")]                      // the first key focuses the top-left control
    [InlineData(new[] { Key.Down, Key.Down }, "Garage")]
    [InlineData(new[] { Key.Down, Key.Down, Key.Down }, "Quit")]  // "Locked" is skipped
    [InlineData(new[] { Key.Down, Key.Down, Key.Right }, "Next")]
    [InlineData(new[] { Key.Down, Key.Down, Key.Right, Key.Left }, "Garage")]
    [InlineData(new[] { Key.Down, Key.Up }, "Play")]              // nothing above: stays
    [InlineData(new[] { Key.Tab, Key.Tab }, "Play")]              // Tab goes by order of making, skipping the locked one
    public void Arrow_keys_move_the_focus_by_position(Key[] keys, string expected)
    {
        using var h = Open();
        foreach (var k in keys) h.Tap(k);
        // For the Tab row, Quit was made first, so the first Tab lands there and the second on
        // Play.
        Assert.Equal(expected, h.Ui.Focused?.Name);
        Assert.True(h.Ui.FocusVisible);
        Assert.True(h.Find<Button>(expected).ShowsFocus);
    }

    [Fact]
    public void Enter_presses_the_focused_button_once()
    {
        using var h = Open();
        var clicked = new List<string>();
        // Listening on all the unlocked buttons means a press that reached the wrong one would
        // show up by name.
        foreach (var name in new[] { "Play", "Garage", "Next", "Quit" })
            h.Find<Button>(name).AddListener(clicked.Add, name);

        h.Tap(Key.Down);
        h.Tap(Key.Down);
        h.Input.Hold(Key.Enter);
        h.Engine.Step(10); // held: one press
        Assert.True(h.Find<Button>("Garage").IsPressed);
        h.Input.Release(Key.Enter);
        h.Engine.Step();
        Assert.False(h.Find<Button>("Garage").IsPressed);
        h.Tap(Key.Space);

        // One entry comes from the long hold of Enter and one from the tap of Space; key repeat
        // would have added more.
        Assert.Equal(["Garage", "Garage"], clicked);
    }

    [Fact]
    public void The_gamepad_moves_and_presses_like_the_keys()
    {
        using var h = Open();
        h.Input.IsGamepadAvailable = true;
        int clicks = 0;
        h.Find<Button>("Next").OnClick += () => clicks++;
        // Each change gets its own engine step, so the press and the release are seen in separate
        // frames.
        void Tap(GamepadButton b)
        {
            h.Input.Hold(b);
            h.Engine.Step();
            h.Input.Release(b);
            h.Engine.Step();
        }
        // Two downs reach Garage by way of Play, then right goes to Next.
        Tap(GamepadButton.DpadDown);
        Tap(GamepadButton.DpadDown);
        Tap(GamepadButton.DpadRight);
        Tap(GamepadButton.FaceDown);
        Assert.Equal("Next", h.Ui.Focused?.Name);
        Assert.Equal(1, clicks);

        bool back = false;
        h.Ui.BackPressed += () => back = true;
        Tap(GamepadButton.FaceRight);
        Assert.True(back);
    }

    [Fact]
    public void A_mouse_click_takes_the_focus_quietly_and_submit_keys_then_do_nothing()
    {
        using var h = Open();
        int clicks = 0;
        var play = h.Find<Button>("Play");
        play.OnClick += () => clicks++;
        h.Click(h.CenterOf(play));
        Assert.Equal(1, clicks);
        // The button has the focus but does not show it, and submit keys act on it only when focus
        // is visible.
        Assert.Equal(play, h.Ui.Focused);
        Assert.False(play.ShowsFocus);

        h.Tap(Key.Space); // Space brakes in a race: it must not press what the mouse last touched
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_hidden_focused_control_loses_the_focus()
    {
        using var h = Open();
        h.Tap(Key.Down);
        h.Find<Button>("Play").GameObject.SetActive(false);
        // The focus is checked after a step has run with the button hidden.
        h.Engine.Step();
        Assert.Null(h.Ui.Focused);
        h.Tap(Key.Down);
        // With Play hidden, Garage is the top-left control, so starting afresh lands there.
        Assert.Equal("Garage", h.Ui.Focused?.Name);
    }

    [Fact]
    public void With_navigation_off_keys_leave_the_interface_alone()
    {
        using var h = Open();
        h.Ui.NavigationEnabled = false;
        h.Tap(Key.Down);
        h.Tap(Key.Tab);
        Assert.Null(h.Ui.Focused);
    }
}
