/*
 * Drives the menu's controls screen through simulated clicks, keys and pad buttons, and checks the
 * result in the live bindings, the slot labels and the stored preferences. The constructor starts
 * a menu run in a temporary folder and opens the controls screen, so each test begins there with
 * the default bindings. Clicking a slot makes it wait for an input and turns menu navigation off.
 * An answer, a cancel, a timeout or leaving the screen ends the wait, and navigation must then be
 * on again.
 */
using Pitstake.Game.content.menu;
using Pitstake.Game.settings;
using Pitstake.Platform.Input;
using Pitstake.Platform.UI;
using Pitstake.Tests.Storage;
using Xunit;

namespace Pitstake.Tests.Garage;

/// <summary>Rebinding on the menu's controls screen, by pointer, keys and pad.</summary>
public sealed class ControlsScreenTests : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly MenuRun run;

    public ControlsScreenTests()
    {
        run = new MenuRun(folder.DataDir, folder.ConfigDir);
        run.Click("Controls button");
    }

    /// <summary>
    /// The run goes first because it was started on the folder's directories.
    /// </summary>
    public void Dispose()
    {
        run.Dispose();
        folder.Dispose();
    }

    private InputBindings Bindings => run.Engine.Input.Bindings;
    /// <summary>
    /// Inactive objects are included so that the screen can still be asked about its waiting slot
    /// after Back has hidden it.
    /// </summary>
    private ControlsScreen Screen => run.Engine.ActiveScene.FindObjectOfType<ControlsScreen>(includeInactive: true)!;
    private string Label(string slot) => run.Find<Button>(slot).GetComponentInChildren<Text>()!.Value;
    private string Stored => run.Engine.Prefs.GetString(SettingsKeys.Bindings, "");

    [Fact]
    public void A_slot_shows_what_is_bound_and_takes_the_next_key_pressed()
    {
        Assert.Equal(("W", "↑", ControlsScreen.Empty), (Label("Throttle KEY"), Label("Throttle OTHER KEY"), Label("Throttle PAD")));

        run.Click("Throttle OTHER KEY");
        Assert.Equal(ControlsScreen.WaitingForKey, Label("Throttle OTHER KEY"));
        Assert.False(run.Ui.NavigationEnabled);
        run.Tap(Key.I);

        Assert.Equal([Key.W, Key.I], Bindings.KeysOf(InputAction.Throttle));
        Assert.Equal("I", Label("Throttle OTHER KEY"));
        Assert.True(run.Ui.NavigationEnabled);
        Assert.Contains("Throttle=W,I|", Stored);
    }

    [Fact]
    public void A_key_taken_from_another_action_leaves_that_action_and_its_slot_says_so()
    {
        run.Click("Brake KEY");
        run.Tap(Key.W);

        // W replaces the key that was in Brake's first slot and leaves Throttle, so one key never
        // drives both.
        Assert.Equal([Key.W], Bindings.KeysOf(InputAction.Brake));
        Assert.Equal([Key.Up], Bindings.KeysOf(InputAction.Throttle));
        // Labels follow the order of the keys left, so the up arrow moves into the first slot and
        // the second one empties.
        Assert.Equal(("↑", ControlsScreen.Empty), (Label("Throttle KEY"), Label("Throttle OTHER KEY")));
    }

    [Fact]
    public void The_key_that_opened_a_slot_is_not_taken_as_its_answer()
    {
        while (run.Ui.Focused?.Name != "Camera KEY") run.Tap(Key.Tab);

        // Enter opens the focused slot and stays down for two steps, then is let go. Neither the
        // held key nor its release may count as the answer, so the slot must still be waiting.
        run.Input.Hold(Key.Enter);
        run.Engine.Step();
        run.Engine.Step();
        run.Input.Release(Key.Enter);
        run.Engine.Step();
        Assert.Same(Screen.Waiting, Screen.slots.Single(s => s.Button.Name == "Camera KEY"));
        run.Tap(Key.V);

        Assert.Equal([Key.V], Bindings.KeysOf(InputAction.Camera));
    }

    [Fact]
    public void Esc_cancels_and_changes_nothing_nor_leaves_the_screen()
    {
        // Written out as text, the bindings of all actions can be compared at once.
        var before = BindingsText.Write(Bindings);
        run.Click("Pause OTHER KEY");

        run.Tap(Key.Escape);

        Assert.Null(Screen.Waiting);
        // Escape is also kept from acting as the menu's way back, so the screen checked below must
        // still be showing.
        Assert.Equal(before, BindingsText.Write(Bindings));
        Assert.Equal("P", Label("Pause OTHER KEY"));
        Assert.True(run.Shown("Controls screen"));
        Assert.True(run.Ui.NavigationEnabled);
    }

    [Fact]
    public void Backspace_empties_the_slot_and_the_change_is_stored()
    {
        run.Click("Reverse OTHER KEY");

        run.Tap(Key.Backspace);

        Assert.Equal([Key.S], Bindings.KeysOf(InputAction.Reverse));
        Assert.Equal(ControlsScreen.Empty, Label("Reverse OTHER KEY"));
        Assert.Contains("Reverse=S|", Stored);
    }

    [Fact]
    public void A_pad_slot_takes_the_next_button_pressed_but_not_one_already_held()
    {
        // Held before the slot is opened, so it is already down when the wait begins and only a
        // fresh press can answer.
        run.Input.Hold(GamepadButton.FaceLeft);
        run.Click("Fullscreen PAD");
        Assert.Equal(ControlsScreen.WaitingForButton, Label("Fullscreen PAD"));
        run.Engine.Step();
        Assert.Empty(Bindings.ButtonsOf(InputAction.Fullscreen));

        run.Tap(GamepadButton.RightShoulder);

        Assert.Equal([GamepadButton.RightShoulder], Bindings.ButtonsOf(InputAction.Fullscreen));
        Assert.Equal("RB", Label("Fullscreen PAD"));
    }

    [Fact]
    public void A_slot_left_waiting_gives_up_after_a_while()
    {
        run.Click("Camera PAD");

        // Takes the limit from the screen itself and runs half a second past it, so the test holds
        // if the limit changes.
        run.Engine.RunFor(Screen.waitSeconds + 0.5f);

        Assert.Null(Screen.Waiting);
        Assert.Equal("Pad Y", Label("Camera PAD"));
        Assert.True(run.Ui.NavigationEnabled);
    }

    [Fact]
    public void Leaving_the_screen_while_a_slot_waits_gives_the_keys_back_to_the_menu()
    {
        run.Click("Camera KEY");

        run.Click("Back");

        Assert.Null(Screen.Waiting);
        Assert.True(run.Ui.NavigationEnabled);
        Assert.True(run.Shown("Car panel"));
    }

    [Fact]
    public void Reset_brings_the_defaults_back_and_stores_them()
    {
        run.Click("Throttle KEY");
        // Gives the reset a change to undo: Throttle now has T where W was.
        run.Tap(Key.T);

        run.Click("Reset");

        Assert.Equal(BindingsText.Write(new InputBindings()), BindingsText.Write(Bindings));
        // The defaults are stored as full text, the same as a new InputBindings writes, rather
        // than as an empty entry.
        Assert.Equal(BindingsText.Write(new InputBindings()), Stored);
        Assert.Equal("W", Label("Throttle KEY"));
    }
}
