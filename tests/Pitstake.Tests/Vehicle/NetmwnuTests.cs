/*
 * Drives the in-race menu through a MenuRig, which gives each test its own engine, car and race
 * scene. A test calls the menu's methods or holds scripted keys, steps the engine, then reads the
 * car's overrides, the active state of named objects or the scene name. Steering and the way back
 * run as sequences over later frames, so what a test sees depends on how far it has stepped the
 * engine. Releasing the steering stops these sequences together, which several tests rely on.
 */
using Pitstake.Game.online;
using Pitstake.Game.profile;
using Pitstake.Game.race;
using Pitstake.Game.vehicle;
using Pitstake.Platform.Input;
using Pitstake.Platform.UI;
using Xunit;

namespace Pitstake.Tests.Vehicle;

/// <summary>The in-race menu: the control scheme, the touch buttons, the steering ramp, the pause panels and the way back.</summary>
public sealed class NetmwnuTests
{
    /// <summary>
    /// Only 0 and 1 bring in buttons. Unset, 2 and the out-of-range 7 and -1 must all end with the
    /// free stick, so a bad stored value still leaves the player a control.
    /// </summary>
    [Theory]
    // stored "controls" -> throttle buttons, steering buttons, stick shown, stick horizontal only
    [InlineData(null, false, false, true, false)]
    [InlineData(0, true, true, false, false)]
    [InlineData(1, true, false, true, true)]
    [InlineData(2, false, false, true, false)]
    [InlineData(7, false, false, true, false)]
    [InlineData(-1, false, false, true, false)]
    public void The_stored_scheme_chooses_what_is_shown(int? scheme, bool forwback, bool rightleft, bool stick, bool horizontalOnly)
    {
        using var rig = MenuRig.Create(controls: scheme);
        Assert.Equal(forwback, rig.Find("forwback").ActiveSelf);
        Assert.Equal(rightleft, rig.Find("rightleft").ActiveSelf);
        var joystick = rig.Find("Variable Joystick");
        Assert.Equal(stick, joystick.ActiveSelf);
        // Read even when the stick is hidden: scheme 0 must leave it unrestricted too.
        Assert.Equal(horizontalOnly, joystick.GetComponent<Joystick>()!.HorizontalOnly);
    }

    /// <summary>
    /// Unset counts as offline like 0, and 3 counts as online like 1.
    /// </summary>
    [Theory]
    [InlineData(null, true, false)]
    [InlineData(0, true, false)]
    [InlineData(1, false, true)]
    [InlineData(3, false, true)]
    public void The_race_keeps_the_pause_panel_of_its_kind_and_hides_the_other(int? online, bool offlineLeft, bool onlineLeft)
    {
        using var rig = MenuRig.Create(online: online);
        Assert.Equal(offlineLeft, rig.Find("pauseOffline").ActiveSelf);
        Assert.Equal(onlineLeft, rig.Find("pauseOnline").ActiveSelf);
    }

    [Fact]
    public void Throttle_and_brake_buttons_set_the_cars_overrides()
    {
        using var rig = MenuRig.Create();
        rig.Menu.forward(1f);
        Assert.Equal(1f, rig.Car.gasInputoverride);
        rig.Menu.forward(-1f);
        Assert.Equal(-1f, rig.Car.gasInputoverride);
        rig.Menu.forward(0f);
        Assert.Equal(0f, rig.Car.gasInputoverride);
        rig.Menu.breakin(true);
        Assert.True(rig.Car.breaks);
        rig.Menu.breakin(false);
        Assert.False(rig.Car.breaks);
    }

    /// <summary>
    /// Only the sign of the argument matters: 0.3 and 5 must ramp exactly as 1 does.
    /// </summary>
    [Theory]
    [InlineData(1f, 1)]
    [InlineData(0.3f, 1)]
    [InlineData(5f, 1)]
    [InlineData(-1f, -1)]
    [InlineData(-0.3f, -1)]
    public void A_steering_button_ramps_to_full_lock_in_20_steps_and_holds_it(float what, int side)
    {
        using var rig = MenuRig.Create();
        rig.Menu.right(what);
        // The first step runs inside the press.
        Assert.Equal(side * netmwnu.steerStep, rig.Car.steerInputoverride, 6);
        var values = rig.SteerOverFrames(40);
        values.Insert(0, side * netmwnu.steerStep);
        // Counts the pairs that still change, plus one for the first value: 19 changes make 20
        // steps. The comparison is exact, so the ramp ends at the first frame that repeats its
        // value.
        int steps = values.Zip(values.Skip(1)).TakeWhile(p => p.Second != p.First).Count() + 1;
        Assert.Equal(20, steps);
        Assert.All(values.Skip(steps - 1), v => Assert.Equal(side, v, 5));
        // The ramp has to end by itself at full lock; no release was sent.
        Assert.Equal(0, rig.Engine.Scheduler.RunningCount);
    }

    [Fact]
    public void Releasing_snaps_the_steering_back_and_stops_every_sequence_the_way_back_included()
    {
        using var rig = MenuRig.Create();
        rig.Menu.right(1f);
        rig.SteerOverFrames(5);
        rig.Menu.outtomain();
        // The release also cancels the pending return to the main scene, so the race must still be
        // loaded after the 120 frames below.
        rig.Menu.right(0f);
        Assert.Equal(0f, rig.Car.steerInputoverride);
        Assert.All(rig.SteerOverFrames(120), v => Assert.Equal(0f, v));
        Assert.Equal(MenuRig.Race, rig.SceneName);
        Assert.Equal(0, rig.Engine.Scheduler.RunningCount);
    }

    [Fact]
    public void Two_opposite_steering_buttons_cancel_out_until_the_first_release_stops_both()
    {
        using var rig = MenuRig.Create();
        rig.Menu.right(1f);
        rig.SteerOverFrames(5);
        rig.Menu.right(-1f);
        // One step either side of zero holds only if the second press starts over from zero;
        // otherwise the pair would hover where the first had climbed to. The 1e-5 absorbs float
        // rounding.
        Assert.All(rig.SteerOverFrames(60), v => Assert.InRange(v, -netmwnu.steerStep - 1e-5f, netmwnu.steerStep + 1e-5f));
        rig.Menu.right(0f);
        Assert.All(rig.SteerOverFrames(10), v => Assert.Equal(0f, v));
    }

    [Fact]
    public void Two_presses_on_one_side_both_climb_and_still_stop_at_full_lock()
    {
        using var rig = MenuRig.Create();
        rig.Menu.right(1f);
        rig.SteerOverFrames(5);
        rig.Menu.right(1f);
        var values = rig.SteerOverFrames(40);
        // One ramp alone needs 19 frames after its press, so full lock by the 16th value shows
        // both are adding. The room up to 1.1 allows for a last step that overshoots.
        Assert.All(values.Skip(15), v => Assert.InRange(v, 1f, 1.1f));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Either_leave_action_loads_netmain_one_second_of_game_time_later(bool online)
    {
        using var rig = MenuRig.Create(online: online ? 1 : 0);
        var room = new Room();
        raceroom.use(rig.Engine, room);
        // Moves the clock off zero, so the wait has to be measured from the press and not from the
        // scene's start.
        rig.Engine.Step(7);
        double asked = rig.Engine.Time.TimeExact;
        if (online) rig.Menu.outofroom();
        else rig.Menu.outtomain();
        // The room is left at once, before any frame runs, and the offline action must not touch
        // it.
        Assert.Equal(online ? 1 : 0, room.Leaves);
        for (int frame = 0; frame < 200 && rig.SceneName == MenuRig.Race; frame++)
        {
            rig.Engine.Step();
            // Checked on each frame, so a load that comes one frame early or late fails.
            bool due = rig.Engine.Time.TimeExact >= asked + netmwnu.loadmainSeconds;
            Assert.Equal(due ? scenenames.netmain : MenuRig.Race, rig.SceneName);
        }
        // Catches the loop running out of its 200 frames with the race still loaded.
        Assert.Equal(scenenames.netmain, rig.SceneName);
    }

    [Fact]
    public void Leaving_the_room_with_no_network_manager_does_nothing_and_still_goes_back()
    {
        using var rig = MenuRig.Create(online: 1);
        rig.Menu.outofroom();
        rig.Engine.RunFor(1.1f);
        Assert.Equal(scenenames.netmain, rig.SceneName);
    }

    [Theory]
    [InlineData(0, "pauseOffline")]
    [InlineData(1, "pauseOnline")]
    public void Esc_and_the_pads_Start_show_and_hide_the_races_pause_panel(int online, string panelName)
    {
        using var rig = MenuRig.Create(online: online);
        var panel = rig.Find(panelName);
        // The race's own panel starts out active, so it is hidden first to make the first tap show
        // it.
        panel.SetActive(false);
        Tap(rig, () => rig.Input.Hold(Key.Escape), () => rig.Input.Release(Key.Escape));
        Assert.True(panel.ActiveSelf);
        Assert.True(rig.Menu.paused);
        Tap(rig, () => rig.Input.Hold(GamepadButton.Start), () => rig.Input.Release(GamepadButton.Start));
        Assert.False(panel.ActiveSelf);
        rig.Menu.pausemenu();
        Assert.True(panel.ActiveSelf);
        // The hidden one stays hidden.
        Assert.False(rig.Find(online == 0 ? "pauseOnline" : "pauseOffline").ActiveSelf);
    }

    /// <summary>
    /// Holds for three frames, then steps once more so that the release is seen before the next
    /// press.
    /// </summary>
    private static void Tap(MenuRig rig, Action hold, Action release)
    {
        hold();
        rig.Engine.Step(3);
        release();
        rig.Engine.Step();
    }

    private sealed class Room : IRaceRoom
    {
        public int Leaves;
        public void leaveroom() => Leaves++;
        public void sendChatMessage(endpoint line) { }
    }
}
