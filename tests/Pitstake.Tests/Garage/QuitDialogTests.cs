/*
 * Checks how the game is left from the garage: a press opens a question, and only its confirm
 * button leads on to the engine's QuitRequested. Each test starts a MenuRun over its own temp
 * folder, opens the question by key, pad or pointer, and reads the dialog, the focus and
 * QuitRequested. While the question is open it holds all input, and cancelling gives the garage
 * back. The last test follows the order of saving and quitting down to the file on disk.
 */
using Pitstake.Game.content;
using Pitstake.Game.content.menu;
using Pitstake.Game.profile;
using Pitstake.Platform.Input;
using Pitstake.Platform.UI;
using Pitstake.Tests.Storage;

using Xunit;

namespace Pitstake.Tests.Garage;

/// <summary>The way out of the game from the garage: asked first, reached by pointer, keys and pad.</summary>
public sealed class QuitDialogTests : IDisposable
{
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    private MenuRun Start() => new(folder.DataDir, folder.ConfigDir);

    private static bool Asking(MenuRun run) => run.Shown("Quit dialog");

    /// <summary>
    /// Each row sets one of the pair and leaves the other at None, which is how Press knows whether
    /// to tap a key or a pad button.
    /// </summary>
    public static TheoryData<Key, GamepadButton> OpenPresses => new()
    {
        { Key.Escape, GamepadButton.None },
        { Key.None, GamepadButton.FaceRight },
        { Key.None, GamepadButton.Start },
    };

    /// <summary>
    /// The key wins when both are given; the pad button is used only when the key is None.
    /// </summary>
    private static void Press(MenuRun run, Key key, GamepadButton button)
    {
        if (key != Key.None) run.Tap(key);
        else run.Tap(button);
    }

    /// <summary>
    /// The ready line and the buy button exclude each other: the car raced with shows the first, a
    /// car for sale the second. The second Esc closes the question, since the click on Previous car
    /// would not get through it.
    /// </summary>
    [Fact]
    public void Under_the_dialog_a_car_for_sale_shows_its_buy_button_alone_and_the_raced_car_its_ready_line()
    {
        using var run = Start();
        Assert.True(run.Shown("Ready"));
        run.Click("Next car");
        run.Tap(Key.Escape);
        Assert.True(Asking(run));
        Assert.True(run.Shown("buyButton"));
        // Nothing of the raced car's line is left where the buy button stands, for a dimmed face to show through.
        Assert.False(run.Shown("Ready"));
        run.Tap(Key.Escape);
        run.Click("Previous car");
        Assert.True(run.Shown("Ready"));
        Assert.False(run.Shown("buyButton"));
    }

    /// <summary>
    /// The focus starts on cancel, and visibly, so that a hasty Enter or pad press does not leave
    /// the game.
    /// </summary>
    [Theory]
    [MemberData(nameof(OpenPresses))]
    public void Esc_B_or_Start_on_the_garage_ask_with_the_focus_on_cancel(Key key, GamepadButton button)
    {
        using var run = Start();
        Assert.False(Asking(run));

        Press(run, key, button);

        Assert.True(Asking(run));
        Assert.Equal(MenuScene.QuitQuestion, run.Find<Text>("Quit question").Value);
        Assert.Equal("Cancel quit", run.Ui.Focused?.Name);
        Assert.True(run.Ui.FocusVisible);
        Assert.False(run.Engine.QuitRequested);
    }

    /// <summary>
    /// Esc both opens and closes the question, so a second tap must cancel it and not ask again.
    /// </summary>
    [Theory]
    [InlineData(Key.Escape, GamepadButton.None)]
    [InlineData(Key.None, GamepadButton.FaceRight)]
    public void Esc_or_B_cancel_the_question(Key key, GamepadButton button)
    {
        using var run = Start();
        run.Tap(Key.Escape);

        Press(run, key, button);

        Assert.False(Asking(run));
        Assert.True(run.Shown("Car panel"));
        Assert.False(run.Engine.QuitRequested);
    }

    [Fact]
    public void Enter_on_the_focused_cancel_closes_and_the_garage_works_again()
    {
        using var run = Start();
        run.Tap(Key.Escape);
        run.Tap(Key.Enter);

        Assert.False(Asking(run));
        Assert.False(run.Engine.QuitRequested);
        run.Click("Next car");
        Assert.Equal(1, run.Garage.curcarIndex);
    }

    /// <summary>
    /// Clicks on the garage's controls still aim at their places under the dialog, but must not
    /// reach them.
    /// </summary>
    [Fact]
    public void While_asking_only_its_two_buttons_take_keys_pointer_and_shortcuts()
    {
        using var run = Start();
        run.Click("Quit button");
        Assert.True(Asking(run));

        var reached = new HashSet<string>();
        // Six Tabs go round the two buttons three times, so focus leaking to the garage would show
        // up as a third name.
        for (int i = 0; i < 6; i++)
        {
            run.Tap(Key.Tab);
            reached.Add(run.Ui.Focused!.Name);
        }
        Assert.Equal(new HashSet<string> { "Cancel quit", "Confirm quit" }, reached);

        run.Click("Next car");
        run.Tap(Key.E);
        run.Tap(GamepadButton.RightShoulder);
        // The click, the key and the shoulder button would each have moved the garage on by one
        // car; index 0 shows that none did.
        Assert.Equal(0, run.Garage.curcarIndex);
        Assert.True(Asking(run));

        run.Click("Cancel quit");
        Assert.False(Asking(run));
        Assert.False(run.Engine.QuitRequested);
    }

    [Fact]
    public void Quit_asks_the_engine_to_end_the_run()
    {
        using var run = Start();
        run.Click("Quit button");

        run.Click("Confirm quit");
        // Confirming does not have to end the run in the frame of the press, so one more frame
        // passes before the check.
        run.Engine.Step();

        Assert.True(run.Engine.QuitRequested);
    }

    /// <summary>
    /// The focus opens on cancel, so one step to the right reaches confirm, and the pad's lower
    /// face button presses it.
    /// </summary>
    [Fact]
    public void The_pad_reaches_quit_from_the_question()
    {
        using var run = Start();
        run.Tap(GamepadButton.Start);

        run.Tap(GamepadButton.DpadRight);
        Assert.Equal("Confirm quit", run.Ui.Focused?.Name);
        run.Tap(GamepadButton.FaceDown);
        run.Engine.Step();

        Assert.True(run.Engine.QuitRequested);
    }

    /// <summary>
    /// Esc has two meanings: from another screen it only leads back, and only on the garage itself
    /// does it ask. The quit button is hidden along with the garage for the same reason.
    /// </summary>
    [Fact]
    public void Esc_on_another_screen_goes_back_to_the_garage_without_asking()
    {
        using var run = Start();
        run.Click("Settings button");
        Assert.False(run.Shown("Quit button"));

        run.Tap(Key.Escape);

        Assert.False(Asking(run));
        Assert.True(run.Shown("Car panel"));
        Assert.True(run.Shown("Quit button"));
    }

    [Fact]
    public void The_Esc_that_leaves_a_test_drive_does_not_ask_on_arrival()
    {
        using var run = Start();
        run.Click("Test drive");
        Assert.Equal(SandboxScene.Name, run.Engine.ActiveScene.Name);

        run.Tap(Key.Escape);
        // Two more frames run in the menu, enough for a leftover of the same Esc press to open the
        // question if it were still counted there.
        run.Engine.Step(2);

        Assert.Equal(MenuScene.Name, run.Engine.ActiveScene.Name);
        Assert.False(Asking(run));
    }

    /// <summary>
    /// Confirming must leave the store time to serve a save requested later in that same frame.
    /// </summary>
    [Fact]
    public void A_save_asked_for_in_the_frame_of_the_quit_is_written_before_the_run_ends()
    {
        using var run = Start();
        run.Click("Quit button");
        var dialog = run.Engine.FindObjectOfType<QuitDialog>()!;

        // As a paint stroke late in the frame of the press would.
        dialog.confirmquit();
        // No frame is stepped between confirming, this change and the save request, so all three
        // fall into one frame.
        run.Profile.points = 4321;
        saveload.instance.Save = true;
        while (!run.Engine.QuitRequested) run.Engine.Step();

        // The file is read while the run is still alive, so the points must have been written by
        // the time QuitRequested is set, not during disposal.
        var stored = playerdataform.FromJson(File.ReadAllBytes(Path.Combine(folder.DataDir, "profile.json")));
        Assert.Equal(4321, stored.points);
    }
}
