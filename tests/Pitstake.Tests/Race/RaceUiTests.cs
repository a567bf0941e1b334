/*
 * Tests the race interface on its own, with no track and no running race. Each test creates a Run,
 * which builds the interface in a small scene, loads it and steps one frame; the test then sets
 * scripted pointer, key or pad input and steps further frames. Results are read from the built
 * parts, from the values the controls write into the car, and from the name of the active scene.
 * Input takes effect only when a frame runs, which is why the helpers step after each change.
 */
using System.Numerics;
using Pitstake.Game.content.race;
using Pitstake.Game.profile;
using Pitstake.Game.vehicle;
using Pitstake.Platform.Core;
using Pitstake.Platform.Input;
using Pitstake.Platform.UI;
using Xunit;

namespace Pitstake.Tests.Race;

/// <summary>The race scene's interface as the scene assembler builds it, driven by the mouse, the keys and the pad.</summary>
public sealed class RaceUiTests
{
    private sealed class Run : IDisposable
    {
        /// <summary>
        /// The preferences must be stored before the scene loads, as the scheme is chosen from
        /// them; with null the key stays unwritten.
        /// </summary>
        public Run(int? controls = null, bool mobile = false)
        {
            Input = new ScriptedInput();
            Engine = TestEngine.Create(Input, mobile: mobile);
            if (controls is int c) Engine.Prefs.SetInt(prefkeys.controls, c);
            // The leave and result buttons load this scene, so it has to be registered, but one
            // object is enough to arrive at.
            Engine.Scenes.Register(scenenames.netmain, scene => scene.Create("menu stand-in"));
            RaceUiParts? parts = null;
            // This callback runs inside LoadNow, which is why parts is null until then and can be
            // read straight after it.
            Engine.Scenes.Register("race", scene =>
            {
                var canvas = UiFactory.CreateCanvas(scene, objectnames.Canvas);
                parts = RaceUi.Build(scene, canvas.Transform);
                // The car only receives what the controls write, so its component is disabled and
                // needs no body or wheels.
                parts.Menu.player = scene.Create("car").AddComponent<carcontr>(k => k.Enabled = false);
            });
            Engine.Scenes.LoadNow("race");
            Parts = parts!;
            Engine.Step();
        }

        public Engine Engine { get; }
        public ScriptedInput Input { get; }
        public RaceUiParts Parts { get; }
        public UiSystem Ui => Engine.Ui;
        public carcontr Car => Parts.Menu.player!;
        public string SceneName => Engine.ActiveScene.Name;

        /// <summary>
        /// Finds hidden buttons too, and throws with the name if the object is missing or carries
        /// no Button.
        /// </summary>
        public Button Button(string name) =>
            Engine.ActiveScene.Find(name, includeInactive: true)?.GetComponent<Button>() ?? throw new InvalidOperationException(name);

        public Vector2 CenterOf(Component c) => c.GetComponent<RectTransform>()!.GetScreenRect(Ui.ScreenSize).Center;

        /// <summary>
        /// Leaves the pointer down, so that a test can look at a held control; call Release to end
        /// the press. Pressing a hidden control is not caught here, it just has no effect on it.
        /// </summary>
        public void Press(Component c)
        {
            Input.PointerPosition = CenterOf(c);
            Input.IsPointerDown = true;
            Engine.Step();
        }

        public void Release()
        {
            Input.IsPointerDown = false;
            Engine.Step();
        }

        /// <summary>
        /// One frame with the key down and one with it up, so that a second Tap of the same key
        /// counts as a new press.
        /// </summary>
        public void Tap(Key key)
        {
            Input.Hold(key);
            Engine.Step();
            Input.Release(key);
            Engine.Step();
        }

        public void Tap(GamepadButton button)
        {
            Input.Hold(button);
            Engine.Step();
            Input.Release(button);
            Engine.Step();
        }

        public void Dispose() => Engine.Dispose();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Before_the_race_only_the_countdown_and_the_controls_of_the_scheme_are_up(bool mobile)
    {
        using var run = new Run(mobile: mobile);
        var p = run.Parts;
        Assert.True(p.CountdownPanel.ActiveSelf);
        // The label is empty but fully opaque, so a countdown text set later is visible at once.
        Assert.Equal("", p.CountdownLabel.Value);
        Assert.Equal(1f, p.CountdownLabel.Color.A);
        Assert.True(p.Controls.ActiveSelf);
        Assert.False(p.ThrottleButtons.ActiveSelf);
        Assert.False(p.SteeringButtons.ActiveSelf);
        // Only a touch device steers with the stick, or shows any touch control at all.
        Assert.Equal(mobile, p.Joystick.GameObject.ActiveSelf);
        Assert.Equal(mobile, p.BrakeButton.GameObject.ActiveInHierarchy);
        Assert.All(new[] { p.PauseOffline, p.PauseOnline, p.WinPanel, p.LosePanel }, panel => Assert.False(panel.ActiveSelf));
        Assert.False(run.Ui.NavigationEnabled);
        Assert.Same(p.Joystick, p.Menu.variableJoystick);
        Assert.Same(p.ThrottleButtons, p.Menu.forwback);
        Assert.Same(p.SteeringButtons, p.Menu.rightleft);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(640, 360)]
    [InlineData(800, 600)]
    [InlineData(2560, 1080)]
    [InlineData(3840, 2160)]
    [InlineData(720, 1280)]
    public void Every_element_stays_on_screen_and_the_touch_controls_apart_at_any_window_size(int width, int height)
    {
        // The engine keeps its own screen size; each rectangle is worked out for the given size by
        // GetScreenRect. Hidden elements are included, since they must fit as well once shown.
        using var run = new Run();
        var screen = new Vector2(width, height);
        var canvas = run.Engine.Find(objectnames.Canvas)!;
        foreach (var rt in canvas.GetComponentsInChildren<RectTransform>(includeInactive: true))
        {
            var r = rt.GetScreenRect(screen);
            // Half a pixel of slack allows for rounding in the scaled layout.
            Assert.True(r.X >= -0.5f && r.Y >= -0.5f && r.X + r.Width <= width + 0.5f && r.Y + r.Height <= height + 0.5f,
                $"'{rt.Name}' at {r} leaves the {width} x {height} screen");
        }
        var pedals = run.Engine.ActiveScene.Find("pedals", includeInactive: true)!.GetComponent<RectTransform>()!.GetScreenRect(screen);
        // Both left-hand controls are checked, although a scheme may show only one of them.
        foreach (var left in new Component[] { run.Parts.Joystick, run.Parts.SteeringButtons.GetComponent<RectTransform>()! })
        {
            var r = left.GetComponent<RectTransform>()!.GetScreenRect(screen);
            Assert.True(r.X + r.Width < pedals.X, $"'{left.Name}' at {r} runs into the pedals at {pedals}");
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void Off_a_touch_screen_no_touch_control_shows_in_any_scheme(int controls)
    {
        using var run = new Run(controls: controls);
        run.Engine.Step(2);
        var root = run.Parts.Controls;
        Assert.True(root.ActiveInHierarchy);
        // Walks the hidden buttons as well, so one that is wrongly up fails by name in whichever
        // scheme.
        foreach (var b in root.GetComponentsInChildren<Button>(includeInactive: true))
            Assert.False(b.GameObject.ActiveInHierarchy, $"'{b.Name}' shows without --touch");
        Assert.False(run.Parts.Joystick.GameObject.ActiveInHierarchy);
    }

    [Fact]
    public void The_touch_buttons_act_while_held()
    {
        using var run = new Run(controls: 0, mobile: true);
        Assert.True(run.Parts.ThrottleButtons.ActiveSelf);

        run.Press(run.Button("forward"));
        Assert.Equal(1f, run.Car.gasInputoverride);
        run.Release();
        Assert.Equal(0f, run.Car.gasInputoverride);
        run.Press(run.Button("back"));
        Assert.Equal(-1f, run.Car.gasInputoverride);
        run.Release();
        Assert.Equal(0f, run.Car.gasInputoverride);

        run.Press(run.Parts.BrakeButton);
        Assert.True(run.Car.breaks);
        run.Release();
        Assert.False(run.Car.breaks);

        run.Press(run.Button("left"));
        // Steering gets 30 more frames, half a second, to reach full lock, while the throttle
        // above is at its full value after one frame. On release both are back at zero within a
        // frame.
        run.Engine.Step(30);
        Assert.Equal(-1f, run.Car.steerInputoverride, 5);
        run.Release();
        Assert.Equal(0f, run.Car.steerInputoverride);
    }

    [Fact]
    public void The_pause_panel_opens_from_the_button_and_Esc_and_its_buttons_answer_the_keys()
    {
        using var run = new Run();
        var panel = run.Parts.PauseOffline;
        run.Press(run.Parts.PauseButton);
        run.Release();
        Assert.True(panel.ActiveSelf);
        // Navigation and focus are checked a frame after the panel opens, and navigation again a
        // frame after it closes. Enter works below only because the focus has landed on "Resume".
        run.Engine.Step();
        Assert.True(run.Ui.NavigationEnabled);
        Assert.Equal("Resume", run.Ui.Focused?.Name);
        run.Tap(Key.Enter);
        Assert.False(panel.ActiveSelf);
        run.Engine.Step();
        Assert.False(run.Ui.NavigationEnabled);

        run.Tap(Key.Escape);
        Assert.True(panel.ActiveSelf);
        run.Tap(Key.Escape);
        Assert.False(panel.ActiveSelf);
    }

    [Fact]
    public void From_the_pad_Start_opens_the_pause_panel_and_its_leave_button_goes_back_to_the_menu()
    {
        using var run = new Run();
        run.Tap(GamepadButton.Start);
        Assert.True(run.Parts.PauseOffline.ActiveSelf);
        // The focus starts on "Resume", so one step to the right reaches "Leave".
        run.Tap(GamepadButton.DpadRight);
        Assert.Equal("Leave", run.Ui.Focused?.Name);
        run.Tap(GamepadButton.FaceDown);
        // Leaving is delayed: the scene is still the race right after the press, and the menu must
        // be there about a second later.
        Assert.Equal("race", run.SceneName);
        run.Engine.RunFor(1.05f);
        Assert.Equal(scenenames.netmain, run.SceneName);
        // The menu gets its keys back.
        Assert.True(run.Ui.NavigationEnabled);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_result_panel_takes_the_controls_away_and_its_button_answers_the_mouse_and_the_keys(bool mouse)
    {
        using var run = new Run();
        // The panel is switched on directly, with no race won; the interface has to react to its
        // being active.
        run.Parts.WinPanel.SetActive(true);
        run.Engine.Step(2);
        Assert.False(run.Parts.Controls.ActiveSelf);
        var back = run.Parts.WinPanel.GetComponentInChildren<Button>()!;
        // The keyboard case depends on this focus, as Enter goes to the focused button.
        Assert.Equal(back, run.Ui.Focused);
        Assert.Contains(run.Parts.WinPanel.GetComponentsInChildren<Text>(), t => t.Value.Contains(RaceUi.WinPay, StringComparison.Ordinal));
        if (mouse)
        {
            run.Press(back);
            run.Release();
        }
        else
        {
            run.Tap(Key.Enter);
        }
        // Long enough for the same delayed change of scene as from the pause panel.
        run.Engine.RunFor(1.05f);
        Assert.Equal(scenenames.netmain, run.SceneName);
    }

    [Fact]
    public void A_lose_panel_shown_over_the_win_takes_the_focus()
    {
        using var run = new Run();
        run.Parts.WinPanel.SetActive(true);
        // This frame lets the win panel take the focus first, so the check below shows that the
        // lose panel takes it over.
        run.Engine.Step();
        run.Parts.LosePanel.SetActive(true);
        run.Engine.Step();
        Assert.Equal(run.Parts.LosePanel.GetComponentInChildren<Button>(), run.Ui.Focused);
        Assert.Contains(RaceUi.LoseTitle, run.Parts.LosePanel.GetComponentsInChildren<Text>().Select(t => t.Value));
    }
}
