/*
 * Checks how the car given to MenuRun for one run, the stored active car and the player's
 * ownership together decide which car the garage shows and which one races. Start writes the
 * profile first and then opens the run over it; Stored reads the same file back, so what is shown
 * and what is kept can be compared. BackToMenu leaves and reopens the menu, which shows whether a
 * choice outlives the first garage.
 */
using Pitstake.Game.content;
using Pitstake.Game.content.cars;
using Pitstake.Game.content.menu;
using Pitstake.Game.profile;
using Pitstake.Platform.UI;
using Pitstake.Tests.Storage;

namespace Pitstake.Tests.Garage;

/// <summary>A car chosen for one run on the command line: shown and raced with in the garage, never stored by itself.</summary>
public sealed class RunCarTests : IDisposable
{
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    /// <summary>A stored profile that races car 0 and owns the cars given.</summary>
    private MenuRun Start(int? car, params int[] owned)
    {
        // The file has to exist before the MenuRun is made, because the garage opens from it. Cars
        // not named in owned keep the ownership that Initial gives them.
        var form = playerdataform.Initial(CarTemplates.Count);
        foreach (var i in owned) form.ownershipStatus[i] = 1;
        Directory.CreateDirectory(folder.DataDir);
        File.WriteAllBytes(Path.Combine(folder.DataDir, "profile.json"), form.ToJson());
        return new MenuRun(folder.DataDir, folder.ConfigDir, car);
    }

    private static playerdataform Stored(TempFolder folder) =>
        playerdataform.FromJson(File.ReadAllBytes(Path.Combine(folder.DataDir, "profile.json")));

    /// <summary>
    /// Goes through the sandbox so that the menu scene is loaded afresh and the garage picks its
    /// opening car again.
    /// </summary>
    private static void BackToMenu(MenuRun run)
    {
        run.Engine.Scenes.LoadScene(SandboxScene.Name);
        run.Engine.Step();
        run.Engine.Scenes.LoadScene(MenuScene.Name);
        run.Engine.Step(2);
    }

    [Fact]
    public void An_owned_car_opens_the_garage_and_is_raced_with_for_the_run_without_being_stored()
    {
        using var run = Start(car: 3, owned: [3]);

        Assert.Equal(3, run.Garage.curcarIndex);
        Assert.Equal(CarTemplates.All[3].Name, run.Garage.curCar!.Name);
        // Car 3 already is the race car of this run, so there is nothing to activate.
        Assert.False(run.Shown("activateButton"));
        Assert.Equal(CarInfoPanel.ActiveStatus, run.Find<Text>("Status").Value);
        Assert.Equal(3, RunCarChoice.RaceCar(run.Engine, run.Profile));

        // Showing a car saves its paint; the stored choice stays car 0.
        run.Engine.Step(2);
        Assert.Equal(0, Stored(folder).activeCar);
        // The run's car must not leak into the preferences either, or a later run would find it
        // there.
        Assert.False(run.Engine.Prefs.HasKey(prefkeys.playerid));

        // Car 0, the stored one, is not the run's race car, so it can be made it again.
        run.Click("Previous car");
        run.Click("Previous car");
        run.Click("Previous car");
        Assert.Equal(0, run.Garage.curcarIndex);
        Assert.True(run.Shown("activateButton"));
        Assert.Equal(CarInfoPanel.OwnedStatus, run.Find<Text>("Status").Value);

        // Car 0 was on show when the menu was left, yet the garage reopens on 3: the run's choice
        // decides, not the car last looked at.
        BackToMenu(run);
        Assert.Equal(3, run.Garage.curcarIndex);
    }

    [Fact]
    public void Activating_a_car_in_the_garage_stores_it_and_ends_the_runs_choice()
    {
        using var run = Start(car: 3, owned: [3, 5]);
        // Two steps from car 3 lead to car 5, the other owned one.
        run.Click("Next car");
        run.Click("Next car");

        run.Click("activateButton");

        // Activating clears the override, so from here the preference, the race car and, after the
        // next frames, the stored profile agree on 5.
        Assert.Null(run.Engine.CarOverride);
        Assert.Equal(5, run.Engine.Prefs.GetInt(prefkeys.playerid, -1));
        Assert.Equal(5, RunCarChoice.RaceCar(run.Engine, run.Profile));
        run.Engine.Step(2);
        Assert.Equal(5, Stored(folder).activeCar);
        BackToMenu(run);
        Assert.Equal(5, run.Garage.curcarIndex);
        Assert.False(run.Shown("activateButton"));
    }

    [Fact]
    public void A_car_for_sale_is_shown_once_and_the_stored_car_stays_the_race_car()
    {
        // Nothing is marked as owned, so car 3 may be looked at but not raced with.
        using var run = Start(car: 3);

        Assert.Equal(3, run.Garage.curcarIndex);
        Assert.True(run.Shown("buyButton"));
        Assert.Equal(CarInfoPanel.ForSaleStatus, run.Find<Text>("Status").Value);
        Assert.Equal(0, RunCarChoice.RaceCar(run.Engine, run.Profile));

        // Unlike an owned car, one for sale does not survive the return to the menu; the garage
        // falls back to stored car 0.
        BackToMenu(run);
        Assert.Equal(0, run.Garage.curcarIndex);
    }

    [Fact]
    public void Without_a_choice_for_the_run_the_garage_opens_on_the_stored_car()
    {
        // The first run is disposed before the second opens the same folder, so the choice can
        // reach the second only through the files.
        using (var first = Start(car: null, owned: [2]))
        {
            first.Click("Next car");
            first.Click("Next car");
            first.Click("activateButton");
            first.Engine.Step(2);
        }

        using var run = new MenuRun(folder.DataDir, folder.ConfigDir);
        Assert.Equal(2, run.Garage.curcarIndex);
        Assert.Equal(2, RunCarChoice.RaceCar(run.Engine, run.Profile));
    }
}
