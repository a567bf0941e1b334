/*
 * Plays the real menu scene without a window and checks what a player would meet there: buying and
 * painting cars, settings, key focus, test and training drives, and turning the camera. Each test
 * takes a MenuRun from Start, works it by control names with clicks, taps and slider values, then
 * reads the garage, the profile, the engine or the texts on show. A click or a tap lasts two
 * frames, one pressed and one released, so its effect can be read right after the call. The temp
 * folder is the only link between two runs of one test, so the first must be disposed before the
 * second starts.
 */
using System.Numerics;
using Pitstake.Game.content;
using Pitstake.Game.content.cars;
using Pitstake.Game.content.menu;
using Pitstake.Game.content.race;
using Pitstake.Game.profile;
using Pitstake.Game.vehicle;
using Pitstake.Platform.Core;
using Pitstake.Platform.Input;
using Pitstake.Platform.UI;
using Pitstake.Tests.Storage;
using Xunit;

namespace Pitstake.Tests.Garage;

/// <summary>The real menu scene, played headless through its controls.</summary>
public sealed class MenuSceneTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, theory rows included, so no
    /// case sees another's profile or settings.
    /// </summary>
    private readonly TempFolder folder = new();

    /// <summary>
    /// Runs after the test method has ended, and so after its using declarations have disposed the
    /// engine that worked in these folders.
    /// </summary>
    public void Dispose() => folder.Dispose();

    /// <summary>
    /// With points given, a fresh profile holding them replaces the stored one before the engine
    /// starts. With null the folder is left as it is: a first call then starts with no profile, and
    /// a later call in the same test reads what the earlier run stored.
    /// </summary>
    private MenuRun Start(int? points = null)
    {
        if (points is int p)
        {
            // The form is sized by the number of car templates, so its per-car lists have an entry
            // for each index the tests step to; only the points differ from a new player's.
            var form = playerdataform.Initial(CarTemplates.Count);
            form.points = p;
            // WriteAllBytes does not create missing folders, and no engine has run yet that could
            // have made this one.
            Directory.CreateDirectory(folder.DataDir);
            File.WriteAllBytes(Path.Combine(folder.DataDir, "profile.json"), form.ToJson());
        }
        return new MenuRun(folder.DataDir, folder.ConfigDir);
    }

    /// <summary>
    /// Two runs over one folder: the first changes everything through the controls, the second may
    /// know of it only from the files. The order in the first run matters, since a car not yet
    /// owned has its paint locked and must be bought before it is painted and activated.
    /// </summary>
    [Fact]
    public void What_the_player_buys_paints_activates_and_sets_is_all_there_after_a_restart()
    {
        var paint = new Vector3(0.55f, 0.9f, 0.8f);
        // The block form disposes the first engine before the second opens the same folders; a
        // using declaration would keep both alive to the end of the test.
        using (var run = Start(points: 400))
        {
            run.Click("Next car");
            Assert.Equal(1, run.Garage.curcarIndex);
            Assert.True(run.Shown("buyButton"));
            Assert.Equal("150", run.Find<Text>("priceText").Value);
            run.Click("buyButton");
            run.Find<ColorPicker>("picker").SetHsv(paint.X, paint.Y, paint.Z);
            run.Click("activateButton");

            run.Click("Settings button");
            // Setting Value stands in for a drag; the slider's own change handling then applies
            // and stores the setting.
            run.Find<Slider>("volume").Value = 0.4f;
            run.Find<Slider>("quality").Value = 2f;
            run.Find<Slider>("post-processing").Value = 0.5f;
            run.Click("controls0");
            run.Click("Fullscreen");
            run.Click("Back");

            run.Click("Controls button");
            // The click makes the throttle row wait for a key, and the next key tapped, K, becomes
            // its binding. Without the click, K would not be taken as a choice.
            run.Click("Throttle KEY");
            run.Tap(Key.K);
            run.Engine.Step();
            Assert.Equal(250, run.Profile.points);
        }

        using var again = Start();
        var form = again.Profile;
        // 400 points less the price of 150 leave 250; the 1 in ownershipStatus marks car 1 as
        // owned, and activeCar is its index.
        Assert.Equal((250, 1, 1), (form.points, form.ownershipStatus[1], form.activeCar));
        Assert.Equal(paint.X, form.carsColor[1].X, 4);
        Assert.Equal(paint.Y, form.carsColor[1].Y, 4);
        Assert.Equal(paint.Z, form.carsColor[1].Z, 4);

        // The garage opens on the car raced with, in its paint, and offers neither buying nor activating it.
        Assert.Equal(1, again.Garage.curcarIndex);
        Assert.Equal(CarTemplates.All[1].Name, again.Garage.curCar!.Name);
        var shown = again.Garage.curCar.GetComponent<carcolor>()!.getcolor();
        // The profile keeps paint as hue, saturation and value while the car reports red, green
        // and blue, so the expected paint is converted first. The three channel differences are
        // summed and may reach just under 0.001, which leaves room for float rounding.
        var expected = ColorHsv.HsvToRgb(paint);
        Assert.True(MathF.Abs(shown.R - expected.R) + MathF.Abs(shown.G - expected.G) + MathF.Abs(shown.B - expected.B) < 1e-3f, $"{shown} vs {expected}");
        Assert.False(again.Shown("buyButton"));
        Assert.False(again.Shown("activateButton"));
        Assert.Equal(CarInfoPanel.ActiveStatus, again.Find<Text>("Status").Value);

        // The settings came back: applied by the game at start, and on the sliders.
        Assert.Equal(0.4f, again.Engine.Audio.MasterVolume);
        Assert.Equal(2, again.Engine.Graphics.QualityLevel);
        Assert.Equal(0.5f, again.Engine.Graphics.PostProcessing);
        Assert.True(again.Engine.Graphics.Fullscreen);
        Assert.Equal(0.4f, again.Find<Slider>("volume").Value);
        Assert.Equal(2f, again.Find<Slider>("quality").Value);
        Assert.Equal(0.5f, again.Find<Slider>("post-processing").Value);
        // The images stand in scheme order: controls0 was clicked, so the first carries the chosen
        // colour and the other two are black.
        Assert.Equal([MenuScene.ChosenScheme, Color.Black, Color.Black], again.Garage.controlessettings.Select(i => i.Color));
        Assert.Equal(Key.K, again.Engine.Input.Bindings.KeysOf(InputAction.Throttle)[0]);
    }

    /// <summary>
    /// Car 1 costs 150, so 149 is the largest balance that must still be refused. A refusal leaves
    /// the points, the ownership and the offer on the panel as they were.
    /// </summary>
    [Fact]
    public void Without_enough_points_the_buy_button_does_nothing()
    {
        using var run = Start(points: 149);
        run.Click("Next car");

        run.Click("buyButton");

        Assert.Equal(149, run.Profile.points);
        Assert.Equal(0, run.Profile.ownershipStatus[1]);
        Assert.True(run.Shown("buyButton"));
        Assert.Equal(CarInfoPanel.ForSaleStatus, run.Find<Text>("Status").Value);
    }

    /// <summary>
    /// Car 1 costs 150 and car 2 costs 300, so 150 points pay for the first exactly and fall 150
    /// short of the second. A null shortfall stands for a price that can be paid; the row that
    /// lacks a single point also checks the singular wording.
    /// </summary>
    [Theory]
    [InlineData(149, 1, "Need 1 more point")]
    [InlineData(0, 1, "Need 150 more points")]
    [InlineData(150, 1, null)]
    [InlineData(150, 2, "Need 150 more points")]
    public void The_buy_button_shows_whether_the_points_reach_the_price(int points, int car, string? shortfall)
    {
        using var run = Start(points: points);
        // The garage opens on car 0 here, so the number of clicks equals the index of the car
        // wanted.
        for (int i = 0; i < car; i++) run.Click("Next car");

        var price = run.Find<Text>("priceText");
        var face = run.Find<Image>("buyButton");
        // The price itself stays the plain number; the look says whether it can be paid.
        Assert.Equal(run.Profile.carsPrice[car].ToString(System.Globalization.CultureInfo.InvariantCulture), price.Value);
        if (shortfall is null)
        {
            Assert.False(run.Shown("Buy shortfall"));
            Assert.Equal(MenuStyle.Accent, face.Color);
            Assert.Equal(MenuStyle.AccentDark, price.Color);
        }
        else
        {
            Assert.True(run.Shown("Buy shortfall"));
            Assert.Equal(shortfall, run.Find<Text>("Buy shortfall").Value);
            Assert.Equal(BuyButtonLook.OutOfReach, face.Color);
            Assert.Equal(BuyButtonLook.Warning, price.Color);
        }

        // The press still goes through the garage, which buys or silently refuses.
        run.Click("buyButton");
        // A purchase turns the status from 0 to 1 and takes both the button and the shortfall line
        // away; a refusal leaves all three as they were.
        Assert.Equal(shortfall is null ? 1 : 0, run.Profile.ownershipStatus[car]);
        Assert.Equal(shortfall is not null, run.Shown("buyButton"));
        Assert.Equal(shortfall is not null, run.Shown("Buy shortfall"));
    }

    /// <summary>
    /// Stepping back from car 0 wraps round to the last car, which is why the number line reads as
    /// the count over itself.
    /// </summary>
    [Fact]
    public void The_panel_names_the_car_shown_with_its_figures()
    {
        using var run = Start();
        run.Click("Previous car");

        var last = CarTemplates.Info[^1];
        Assert.Equal(CarTemplates.Count - 1, run.Garage.curcarIndex);
        Assert.Equal(last.DisplayName, run.Find<Text>("Car name").Value);
        Assert.Equal($"{CarTemplates.Count} / {CarTemplates.Count}", run.Find<Text>("Car number").Value);
        // The figures are the ones measured by driving the car.
        var measured = CarFiguresCache.For(run.Engine, CarTemplates.All);
        // The figures come back in the order of the templates, so the last entry belongs to the
        // last car.
        var figures = measured[^1];
        Assert.Equal(CarInfoPanel.FormatSpeed(figures), run.Find<Text>("Top speed value").Value);
        Assert.Equal(CarInfoPanel.FormatAccel(figures), run.Find<Text>("0–100 km/h value").Value);
        Assert.Equal(CarInfoPanel.FormatGrip(figures), run.Find<Text>("Grip value").Value);
        // The fastest car fills its bar; the others less.
        float fastest = measured.Max(c => c.TopSpeedKmh);
        // The fill is the bar's width scaled by this car's speed over the fastest one's: 150 km/h
        // against a fastest of 200 would fill three quarters. It is read from the child named Fill
        // under this very bar.
        float width = run.Find<RectTransform>("Top speed bar").SizeDelta.X;
        float fill = run.Engine.ActiveScene.Find("Top speed bar")!.Transform.Find("Fill")!.GameObject.GetComponent<RectTransform>()!.SizeDelta.X;
        Assert.Equal(width * figures.TopSpeedKmh / fastest, fill, 2);
        // With no stored profile the last car is not owned, so the lock line stands where the
        // picker would be.
        Assert.True(run.Shown("Paint locked"));
        Assert.False(run.Shown("picker"));
    }

    /// <summary>
    /// Twenty Tab presses gather the names that take focus; nothing may be focused at some step,
    /// hence the null check. Superset takes the expected names first, so further controls in the
    /// round do no harm.
    /// </summary>
    [Fact]
    public void Keys_reach_every_control_of_the_garage_and_Esc_comes_back_from_a_screen()
    {
        using var run = Start();
        var reached = new HashSet<string>();
        for (int i = 0; i < 20; i++)
        {
            run.Tap(Key.Tab);
            if (run.Ui.Focused is { } f) reached.Add(f.Name);
        }
        Assert.Superset(new HashSet<string> { "Previous car", "Next car", "Test drive", "picker", "Training button", "Settings button", "Controls button" }, reached);
        Assert.DoesNotContain("Find opponent", reached);

        while (run.Ui.Focused?.Name != "Settings button") run.Tap(Key.Tab);
        run.Tap(Key.Enter);
        Assert.True(run.Shown("Settings screen"));
        Assert.False(run.Shown("Car panel"));
        // Opening the screen moves the focus to its first slider, so Left acts on the volume with
        // no Tab before it. Esc must later hand the focus back to the button that opened the
        // screen.
        Assert.Equal("volume", run.Ui.Focused?.Name);
        run.Tap(Key.Left);
        Assert.Equal(0.9f, run.Engine.Audio.MasterVolume, 3);

        run.Tap(Key.Escape);
        Assert.False(run.Shown("Settings screen"));
        Assert.True(run.Shown("Car panel"));
        Assert.Equal("Settings button", run.Ui.Focused?.Name);
    }

    /// <summary>
    /// Each row names either a key or a pad button, with None for the one not used; expected is the
    /// step from car 0.
    /// </summary>
    [Theory]
    [InlineData(Key.E, GamepadButton.None, 1)]
    [InlineData(Key.Q, GamepadButton.None, -1)]
    [InlineData(Key.None, GamepadButton.RightShoulder, 1)]
    [InlineData(Key.None, GamepadButton.LeftShoulder, -1)]
    public void Shortcut_keys_and_shoulder_buttons_step_the_cars_on_the_garage_only(Key key, GamepadButton button, int expected)
    {
        // A step back from 0 lands on the last car, so -1 becomes the count less one.
        if (expected < 0) expected += CarTemplates.Count;
        using var run = Start();
        void Press()
        {
            if (key != Key.None) run.Tap(key);
            else run.Tap(button);
        }

        Press();
        Assert.Equal(expected, run.Garage.curcarIndex);

        // The same press is repeated with the settings screen open, where it must leave the index
        // alone.
        run.Click("Settings button");
        Press();
        Assert.Equal(expected, run.Garage.curcarIndex);
    }

    /// <summary>
    /// The stored quality of 1.5 is shown and applied as 1, and the missing post-processing key
    /// reads as 0. If loading or filling the sliders wrote anything back, the file would change, so
    /// its text is compared before and after.
    /// </summary>
    [Fact]
    public void The_settings_screen_shows_the_stored_values_without_storing_them_again()
    {
        Directory.CreateDirectory(folder.ConfigDir);
        File.WriteAllText(Path.Combine(folder.ConfigDir, "prefs.json"), "{\n \"quality\": 1.5,\n \"volume\": 0.25\n}\n");
        var before = File.ReadAllText(Path.Combine(folder.ConfigDir, "prefs.json"));
        using var run = Start();
        run.Click("Settings button");

        Assert.Equal(0.25f, run.Find<Slider>("volume").Value);
        Assert.Equal(1f, run.Find<Slider>("quality").Value);
        Assert.Equal(0f, run.Find<Slider>("post-processing").Value);
        Assert.Equal("25%", run.Find<Text>("Volume value").Value);
        Assert.Equal("Low", run.Find<Text>("Quality value").Value);
        Assert.Equal("Off", run.Find<Text>("Post-processing value").Value);
        Assert.Equal(1, run.Engine.Graphics.QualityLevel);
        Assert.Equal(before, File.ReadAllText(Path.Combine(folder.ConfigDir, "prefs.json")));
    }

    /// <summary>
    /// No frame is stepped between the change and the checks, so storing, applying and relabelling
    /// must all happen within the assignment itself.
    /// </summary>
    [Fact]
    public void Moving_the_effect_slider_stores_it_and_shows_the_effect_at_once()
    {
        using var run = Start();
        run.Click("Settings button");

        run.Find<Slider>("post-processing").Value = 0.7f;

        // The fallback of -1 lies outside the slider's values, so a key that was not stored cannot
        // pass for one that was.
        Assert.Equal(0.7f, run.Engine.Prefs.GetFloat(prefkeys.postpros, -1f));
        Assert.Equal(0.7f, run.Engine.Graphics.PostProcessing);
        Assert.Equal("70%", run.Find<Text>("Post-processing value").Value);
    }

    [Fact]
    public void The_window_size_button_steps_through_the_sizes_and_stores_the_choice()
    {
        using var run = Start();
        run.Click("Settings button");

        run.Click("Window size");

        // One press from the default size must arrive at 1600 by 900, in the engine, in the stored
        // width and on the button's own label.
        Assert.Equal((1600, 900), (run.Engine.Graphics.WindowWidth, run.Engine.Graphics.WindowHeight));
        Assert.Equal(1600, run.Engine.Prefs.GetInt(Game.settings.SettingsKeys.WindowWidth, 0));
        Assert.Equal("1600 × 900", run.Find<Button>("Window size").GetComponentInChildren<Text>()!.Value);
    }

    /// <summary>
    /// Car 2 is for sale in a new profile, so this also shows that a test drive does not need the
    /// car to be owned. On return the garage opens on car 0 again, the one still active.
    /// </summary>
    [Fact]
    public void A_test_drive_takes_the_car_shown_to_the_sandbox_and_Esc_brings_the_player_back()
    {
        using var run = Start();
        run.Click("Next car");
        run.Click("Next car");

        run.Click("Test drive");
        run.Engine.Step(1); // the car is made when the scene starts, after its store has read the profile

        Assert.Equal(SandboxScene.Name, run.Engine.ActiveScene.Name);
        var car = run.Engine.ActiveScene.FindObjectOfType<carcontr>()!;
        Assert.Equal(CarTemplates.All[2].Name, car.Name);
        Assert.True(car.Enabled);

        run.Tap(Key.Escape);
        Assert.Equal(MenuScene.Name, run.Engine.ActiveScene.Name);
        // A test drive buys nothing and changes the raced car not at all.
        Assert.Equal(0, run.Garage.curcarIndex);
    }

    /// <summary>
    /// A training drive is marked by online 0 and train 1; the fallback of -1 tells a preference
    /// that was not set from a stored 0. LeaveToMenu itself asserts that the pause panel appears
    /// and that the menu is reached.
    /// </summary>
    [Theory]
    [InlineData("Training 1", scenenames.training1, "skidpad")]
    [InlineData("Training 2", scenenames.training2, "slalom")]
    public void A_training_button_starts_its_level_as_a_training_drive_and_the_pause_panel_comes_back(string button, string scene, string track)
    {
        using var run = Start();
        run.Click("Training button");

        run.Click(button);
        run.Engine.Step();

        Assert.Equal(scene, run.Engine.ActiveScene.Name);
        Assert.Equal(track, run.Engine.FindObjectOfType<RaceStatus>()!.track);
        Assert.Equal((0, 1), (run.Engine.Prefs.GetInt(prefkeys.online, -1), run.Engine.Prefs.GetInt(prefkeys.train, -1)));
        // Alone on the level: the player's car and no other.
        Assert.Single(run.Engine.ActiveScene.FindObjectsOfType<carcontr>());
        run.LeaveToMenu();
    }

    [Fact]
    public void Dragging_the_room_turns_the_camera_and_a_press_on_a_control_does_not()
    {
        using var run = Start();
        var orbit = run.Engine.FindObjectOfType<ShowroomOrbit>()!;
        float before = orbit.angle;

        // The press must land on the open room, clear of the controls, and be held for a frame
        // before the move, so that the next frame sees a drag of 100 pixels.
        run.Input.PointerPosition = new Vector2(640, 300);
        run.Input.IsPointerDown = true;
        run.Engine.Step();
        run.Input.PointerPosition = new Vector2(740, 300);
        run.Engine.Step();
        run.Input.IsPointerDown = false;
        run.Engine.Step();
        // The expected angle is wrapped as the camera's is: at 0.2 degrees a pixel, a start at 350
        // would give 370 and so 10.
        Assert.Equal(MathUtil.Wrap360(before + 100 * orbit.dragDegreesPerPixel), orbit.angle, 1);

        float after = orbit.angle;
        // The pointer jumps from the room to the button as it goes down, and that jump must not
        // count as a drag.
        run.Click("Next car");
        Assert.Equal(after, orbit.angle, 3);
    }
}
