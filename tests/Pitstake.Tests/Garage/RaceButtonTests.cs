/*
 * Starts races against the computer from the garage's own buttons and checks what each leads to:
 * the track's scene, the preferences that describe the race, the two cars and the finish line.
 * Pointer, keys and pad each take their own way to a button, and AssertOfflineRaceOn then judges
 * the outcome for all of them. It must be called after the extra frame that follows the press,
 * once the new scene has run. Another test calls the race action directly to see which opponents
 * are drawn.
 */
using Pitstake.Game.content;
using Pitstake.Game.content.cars;
using Pitstake.Game.content.menu;
using Pitstake.Game.content.race;
using Pitstake.Game.content.tracks;
using Pitstake.Game.online;
using Pitstake.Game.profile;
using Pitstake.Game.race;
using Pitstake.Game.vehicle;
using Pitstake.Platform.Core;
using Pitstake.Platform.Input;
using Pitstake.Platform.UI;
using Pitstake.Tests.Storage;
using Xunit;

namespace Pitstake.Tests.Garage;

/// <summary>The garage's race corner: a race against the computer on each track, from the menu itself.</summary>
public sealed class RaceButtonTests : IDisposable
{
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    private MenuRun Start() => new(folder.DataDir, folder.ConfigDir);

    /// <summary>
    /// Reads the race from the scene and from the preferences the menu left for it. Both online and
    /// train must be a stored 0, which the fallback of -1 tells from a missing value.
    /// </summary>
    private static void AssertOfflineRaceOn(MenuRun run, int track)
    {
        var name = scenenames.track(track);
        Assert.Equal(name, run.Engine.ActiveScene.Name);
        Assert.Equal(name, run.Engine.FindObjectOfType<RaceStatus>()!.track);
        var prefs = run.Engine.Prefs;
        Assert.Equal((0, 0), (prefs.GetInt(prefkeys.online, -1), prefs.GetInt(prefkeys.train, -1)));
        int other = prefs.GetInt(prefkeys.otherid, -1);
        // InRange includes both ends, hence the count less one; a missing opponent reads as -1 and
        // fails here before it is used as an index.
        Assert.InRange(other, 0, MenuActions.OpponentCars - 1);
        // A race, not a training drive: the computer's car in the drawn template, and a finish line.
        var cars = run.Engine.ActiveScene.FindObjectsOfType<carcontr>();
        Assert.Equal(2, cars.Count);
        Assert.Contains(cars, c => c.AI && c.Name == CarTemplates.All[other].Name);
        Assert.NotNull(run.Engine.FindObjectOfType<endpoint>());
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Each_track_button_is_titled_from_its_file_and_starts_a_race_that_leads_back_to_the_menu(int track)
    {
        using var run = Start();
        string button = $"Race {track}";
        Assert.True(run.Shown(button));
        // The label shows the title in capitals, so the title from the track's file is raised the
        // same way before comparing.
        Assert.Equal(TrackCatalog.Load(scenenames.track(track)).Title.ToUpperInvariant(), MenuStyle.LabelOf(run.Find<Button>(button)).Value);

        run.Click(button);
        run.Engine.Step();

        AssertOfflineRaceOn(run, track);
        run.LeaveToMenu();
    }

    /// <summary>
    /// The manager outlives scene changes while the menu scene brings its own copy, so coming back
    /// could leave two. The instance noted before the race must still be the one in use.
    /// </summary>
    [Fact]
    public void Back_to_the_menu_from_a_race_logs_no_error_and_keeps_one_manager()
    {
        using var run = Start();
        var manager = networkmanager.Instance;
        run.Click("Race 1");
        run.Engine.Step();
        run.LeaveToMenu();
        // The menu's own copy of the manager goes at the end of its first frame; run well past it.
        run.Engine.Step(10);

        Assert.DoesNotContain(run.Engine.Log.Recent, l => l.Level == LogLevel.Error);
        Assert.Same(manager, networkmanager.Instance);
    }

    [Fact]
    public void A_race_button_is_reached_and_pressed_with_the_keys()
    {
        using var run = Start();
        // The limit of 30 presses ends the search if the button cannot be reached, so the
        // assertion fails instead of the loop running on.
        for (int i = 0; i < 30 && run.Ui.Focused?.Name != "Race 2"; i++) run.Tap(Key.Tab);
        Assert.Equal("Race 2", run.Ui.Focused?.Name);

        run.Tap(Key.Enter);
        run.Engine.Step();

        AssertOfflineRaceOn(run, 2);
    }

    /// <summary>
    /// Two presses down from Race 1 must land on Race 3, which holds only if the three buttons are
    /// neighbours in one column.
    /// </summary>
    [Fact]
    public void The_race_buttons_sit_in_a_column_the_pad_walks_down()
    {
        using var run = Start();
        for (int i = 0; i < 8 && run.Ui.Focused?.Name != "Race 1"; i++) run.Tap(GamepadButton.DpadDown);
        Assert.Equal("Race 1", run.Ui.Focused?.Name);
        run.Tap(GamepadButton.DpadDown);
        run.Tap(GamepadButton.DpadDown);
        Assert.Equal("Race 3", run.Ui.Focused?.Name);

        run.Tap(GamepadButton.FaceDown);
        run.Engine.Step();

        AssertOfflineRaceOn(run, 3);
    }

    /// <summary>Each car and the cars it may be drawn against: its own class, itself among them.</summary>
    public static TheoryData<int, int[]> PlayerCarsAndOpponents() => new()
    {
        { 0, [0, 1, 4] }, // Stiletto GT: Stiletto GT, Thunder 68, Gravel R4
        { 1, [0, 1, 4] },
        { 4, [0, 1, 4] },
        { 2, [2, 3, 6] }, // Ridgeback: Ridgeback, Pip, Dune Hopper
        { 3, [2, 3, 6] },
        { 6, [2, 3, 6] },
        { 5, [5] },       // Vortex F: only another Vortex F
    };

    [Theory]
    [MemberData(nameof(PlayerCarsAndOpponents))]
    public void The_computers_car_is_drawn_anew_for_each_race_from_the_players_class(int playerCar, int[] opponents)
    {
        using var run = Start();
        // Set after the start, for this run only; the race action reads the player's car from this
        // preference when it draws.
        run.Engine.Prefs.SetIntForThisRun(prefkeys.playerid, playerCar);
        var actions = run.Engine.FindObjectOfType<MenuActions>()!;
        var drawn = new HashSet<int>();
        // If three cars are equally likely, the chance that 200 draws miss one is far below one in
        // a billion, so the test does not depend on luck.
        for (int i = 0; i < 200; i++)
        {
            actions.raceoffline(1);
            drawn.Add(run.Engine.Prefs.GetInt(prefkeys.otherid, -1));
        }

        // The sorted set must equal the row's ascending list, so each car of the class turns up
        // and none from another class does.
        Assert.Equal(opponents, drawn.Order());
    }

    /// <summary>
    /// TitleOf falls back to the name it was given, unchanged, so a missing file does not stop a
    /// caller that needs a label.
    /// </summary>
    [Fact]
    public void A_track_without_a_file_is_titled_by_its_name() =>
        Assert.Equal("nosuchtrack", TrackCatalog.TitleOf("nosuchtrack"));
}
