/*
 * Tests the garage's rules on the small scene of GarageRig: stepping through cars, buying,
 * activating, painting, control schemes, training and the settings handlers. Each test sets the
 * starting profile and preferences through the rig's callbacks, calls one handler of the spawner
 * or changes the picker, and checks the controls, the profile, the preferences or the engine.
 * Handlers change the live profile at once and raise the store's Save flag, so the tests run
 * another frame before they read the file. Preferences are read back with a fallback of -1, which
 * tells a stored 0 from a missing value.
 */
using System.Numerics;
using Pitstake.Game.online;
using Pitstake.Game.profile;
using Pitstake.Game.vehicle;
using Pitstake.Platform.Audio;
using Pitstake.Platform.Core;
using Xunit;

namespace Pitstake.Tests.Garage;

public sealed class GarageTests
{
    /// <summary>
    /// The garage picks its opening car from this preference, so a test can begin on a given car
    /// without stepping to it.
    /// </summary>
    private static void StartOn(Platform.Storage.PreferenceStore prefs, int car) => prefs.SetInt(prefkeys.playerid, car);

    /// <summary>
    /// With seven cars, next from 6 gives 0 and previous from 0 gives 6. With a single car both
    /// directions stay on 0, yet the car object must still be replaced.
    /// </summary>
    [Theory]
    [InlineData(7, 6, true, 0)]
    [InlineData(7, 0, false, 6)]
    [InlineData(7, 3, true, 4)]
    [InlineData(7, 3, false, 2)]
    [InlineData(1, 0, true, 0)]
    [InlineData(1, 0, false, 0)]
    public void Stepping_through_the_cars_wraps_round_and_always_shows_a_fresh_car(int cars, int start, bool next, int expected)
    {
        using var rig = new GarageRig(cars, prefs: p => StartOn(p, start));
        // Held now because rig.Car gives the new car after the step.
        var before = rig.Car;
        Assert.Equal(start, rig.Spawner.curcarIndex);

        // The step is made inside a frame that is then finished, so the old car is gone by the
        // time the assertions look for it.
        rig.InFrame(next ? rig.Spawner.nextcar : rig.Spawner.prevcar);

        Assert.Equal(expected, rig.Spawner.curcarIndex);
        Assert.NotSame(before, rig.Car);
        Assert.False(before.IsAlive);
        Assert.Equal(rig.Templates[expected].Name, rig.Car.Name);
        // Exactly one showroom car may remain; a leftover would stand in the same place as the new
        // one.
        Assert.Equal([rig.Car], rig.CarsInScene());
    }

    /// <summary>
    /// Valid indexes run from 0 to the count less one, so 7 is the first one out of range for seven
    /// cars, and 5 is out of range when there are three.
    /// </summary>
    [Theory]
    [InlineData(7, 3, 3)]
    [InlineData(7, 7, 0)]
    [InlineData(7, 12, 0)]
    [InlineData(7, -1, 0)]
    [InlineData(3, 5, 0)]
    public void The_garage_opens_on_the_stored_car_or_on_car_0_when_the_stored_index_is_not_in_the_list(int cars, int stored, int shown)
    {
        using var rig = new GarageRig(cars, prefs: p => StartOn(p, stored));

        Assert.Equal(shown, rig.Spawner.curcarIndex);
        Assert.Equal(rig.Templates[shown].Name, rig.Car.Name);
        Assert.Equal([rig.Car], rig.CarsInScene());
        // The warning must appear when the index was replaced and must be absent when the stored
        // car was found.
        Assert.Equal(stored != shown, rig.Engine.Log.Contains($"\"playerid\" {stored} is not in the car list", LogLevel.Warning));
        // The controls are refreshed for it: only car 0 is owned at first.
        Assert.Equal(shown != 0, rig.BuyButton.ActiveSelf);
    }

    [Fact]
    public void The_showroom_car_stands_silent_still_and_smokeless_under_the_camera()
    {
        using var rig = new GarageRig(3);
        // Moves on once, so the car examined is one made by stepping and not the one the garage
        // opened with.
        rig.InFrame(rig.Spawner.nextcar);
        var car = rig.Car;

        var at = car.Transform.Position;
        // At the stand position; the body may have settled a little since.
        Assert.InRange(at.X, -0.01f, 0.01f);
        Assert.InRange(at.Z, -0.01f, 0.01f);
        // Placed at 0.3; the range lets it sink by up to 0.1 while it settles on the ground.
        Assert.InRange(at.Y, 0.2f, 0.31f);
        Assert.Equal(150f, car.Transform.EulerAngles.Y, 1);
        Assert.True(car.GetComponent<AudioSource>()!.Mute);
        Assert.False(car.GetComponent<carcontr>()!.Enabled);
        Assert.False(car.Transform.Find(objectnames.BurnoutSmoke)!.GameObject.ActiveSelf);
        // The camera has to be pointed at the new car after each step, because the one it followed
        // has been destroyed.
        Assert.Same(car.Transform, rig.Camera.Follow);
        Assert.Same(car.Transform, rig.Camera.LookAt);
    }

    /// <summary>A car sync under another name: the garage knows it by what it is, not by what it is called.</summary>
    private sealed class RelaySync : Component, ICarStateSync
    {
    }

    [Theory]
    [InlineData(typeof(photonsynch))]
    [InlineData(typeof(RelaySync))]
    public void A_car_that_carries_a_network_sync_has_it_switched_off_on_the_stand(Type syncType)
    {
        // Builds a real car and adds the sync to it, so the garage receives it as it would any
        // other template.
        var template = new ObjectTemplate("Synced", () =>
        {
            var car = Game.content.cars.CarTemplates.All[0].Build();
            if (syncType == typeof(photonsynch)) car.AddComponent<photonsynch>();
            else car.AddComponent<RelaySync>();
            return car;
        });
        using var rig = new GarageRig(templates: [template]);

        // Matches the exact type, and Single fails if the component is missing or there twice, so
        // the test cannot pass on a car without a sync.
        var sync = rig.Car.Components.Single(c => c.GetType() == syncType);
        Assert.False(sync.Enabled);
        Assert.False(rig.Car.GetComponent<carcontr>()!.Enabled);
    }

    /// <summary>
    /// Points equal to the price are enough, so 150 buys at 150 and leaves 0, while 149 is refused
    /// and stays 149.
    /// </summary>
    [Theory]
    [InlineData(150, 150, true, 0)]
    [InlineData(1000, 150, true, 850)]
    [InlineData(149, 150, false, 149)]
    [InlineData(0, 150, false, 0)]
    public void Buying_costs_the_price_only_when_the_points_cover_it(int points, int price, bool bought, int pointsAfter)
    {
        using var rig = new GarageRig(3, profile: p =>
        {
            p.points = points;
            p.carsPrice[1] = price;
        }, prefs: p => StartOn(p, 1));
        // Read after the rig's first frame, so whatever opening the garage saved is already in
        // these bytes.
        var fileBefore = rig.FileBytes();

        rig.Spawner.buycar();

        Assert.Equal(pointsAfter, rig.Profile.points);
        Assert.Equal(bought ? 1 : 0, rig.Profile.ownershipStatus[1]);
        // Looked at before the next frame: a purchase asks for a save, a refusal must not.
        Assert.Equal(bought, saveload.instance.Save);
        // Buying does not activate: the raced car stays 0 until activatecar is called.
        Assert.Equal(0, rig.Profile.activeCar);
        rig.Engine.Step();
        Assert.Equal(pointsAfter.ToString(System.Globalization.CultureInfo.InvariantCulture), rig.PointsText.Value);
        if (bought)
        {
            var saved = playerdataform.FromJson(rig.FileBytes());
            Assert.Equal((pointsAfter, 1), (saved.points, saved.ownershipStatus[1]));
            Assert.False(rig.BuyButton.ActiveSelf);
            Assert.True(rig.Picker.GameObject.ActiveSelf);
            Assert.True(rig.ActivateButton.ActiveSelf);
        }
        else
        {
            // Compared byte for byte after a further frame, so a refused purchase that still
            // caused a changed save would show up here.
            Assert.Equal(fileBefore, rig.FileBytes());
            Assert.True(rig.BuyButton.ActiveSelf);
            Assert.False(rig.ActivateButton.ActiveSelf);
        }
    }

    [Fact]
    public void Activating_makes_the_car_shown_the_raced_one_and_stores_it_for_the_race_and_the_next_visit()
    {
        // Car 2 is owned but car 0 is the active one, which is the state in which activating is
        // offered.
        using var rig = new GarageRig(4, profile: p => p.ownershipStatus[2] = 1, prefs: p => StartOn(p, 2));
        Assert.True(rig.ActivateButton.ActiveSelf);

        rig.Spawner.activatecar();

        Assert.Equal(2, rig.Profile.activeCar);
        // The choice is kept twice, in the profile as activeCar and in the preferences as
        // playerid, and the two must agree: the garage opens by the preference.
        Assert.Equal(2, rig.Engine.Prefs.GetInt(prefkeys.playerid, -1));
        Assert.True(saveload.instance.Save);
        Assert.False(rig.ActivateButton.ActiveSelf);
        rig.Engine.Step();
        Assert.Equal(2, playerdataform.FromJson(rig.FileBytes()).activeCar);
    }

    /// <summary>
    /// A car not owned offers buying alone. An owned car offers the picker, and also activation
    /// unless it is already the active one.
    /// </summary>
    [Theory]
    [InlineData(false, false, true, false, false)]
    [InlineData(true, false, false, true, true)]
    [InlineData(true, true, false, true, false)]
    public void The_controls_follow_the_table_of_car_states(bool owned, bool active, bool buy, bool picker, bool activate)
    {
        using var rig = new GarageRig(3, profile: p =>
        {
            p.ownershipStatus[1] = owned ? 1 : 0;
            p.carsPrice[1] = 275;
            if (active) p.activeCar = 1;
        }, prefs: p => StartOn(p, 1));

        Assert.Equal(buy, rig.BuyButton.ActiveSelf);
        Assert.Equal(picker, rig.Picker.GameObject.ActiveSelf);
        Assert.Equal(activate, rig.ActivateButton.ActiveSelf);
        // The price label is written only for a car for sale.
        Assert.Equal(owned ? GarageRig.Unwritten : "275", rig.PriceText.Value);
        // The points label is filled in for each of these states; 50 is the balance an initial
        // profile starts with.
        Assert.Equal("50", rig.PointsText.Value);
    }

    [Fact]
    public void Without_a_stored_paint_the_car_keeps_its_colour_the_picker_shows_it_and_it_becomes_the_paint()
    {
        using var rig = new GarageRig(3, prefs: p => StartOn(p, 2));
        // Read from a second car built from the template, so the expected colour does not depend
        // on anything the garage did to the one on the stand.
        var templateColour = rig.Templates[2].Build().GetComponent<carcolor>()!.getcolor();

        Assert.Equal(templateColour, rig.Car.GetComponent<carcolor>()!.getcolor());
        Assert.Equal(templateColour, rig.Picker.CurrentColor);
        // The picker's change event is bound to the garage: showing the car stored its colour and saved.
        Assert.Equal(ColorHsv.RgbToHsv(templateColour), rig.Profile.carsColor[2]);
        Assert.Equal(ColorHsv.RgbToHsv(templateColour), playerdataform.FromJson(rig.FileBytes()).carsColor[2]);
    }

    [Fact]
    public void A_stored_paint_is_on_the_car_and_on_the_picker()
    {
        var hsv = new Vector3(0.6f, 0.8f, 0.9f);
        using var rig = new GarageRig(3, profile: p => p.carsColor[1] = hsv, prefs: p => StartOn(p, 1));
        var expected = ColorHsv.HsvToRgb(hsv);

        // Exact equality holds because the expected colour comes from the same stored value by
        // HsvToRgb.
        Assert.Equal(expected, rig.Car.GetComponent<carcolor>()!.getcolor());
        Assert.Equal(expected, rig.Picker.CurrentColor);
        var stored = rig.Profile.carsColor[1];
        // The picker's change event writes the paint back after a trip through RGB, so the
        // components are compared to four decimals and not exactly.
        Assert.Equal(hsv.X, stored.X, 4);
        Assert.Equal(hsv.Y, stored.Y, 4);
        Assert.Equal(hsv.Z, stored.Z, 4);
    }

    [Fact]
    public void Painting_colours_the_car_and_keeps_the_colour_as_hue_saturation_value()
    {
        using var rig = new GarageRig(3);
        // Cleared first, so that finding it set afterwards proves the painting asked for the save.
        saveload.instance.Save = false;
        // The alpha of 0.3 must reach the car, while the profile keeps just hue, saturation and
        // value.
        var lime = new Color(0.4f, 0.9f, 0.1f, 0.3f);

        // Goes through the picker's change event, which the rig binds to changecolor, and so tests
        // the path a player's choice takes.
        rig.Picker.CurrentColor = lime;

        Assert.Equal(lime, rig.Car.GetComponent<carcolor>()!.getcolor());
        Assert.Equal(ColorHsv.RgbToHsv(lime), rig.Profile.carsColor[0]);
        Assert.True(saveload.instance.Save);
    }

    /// <summary>
    /// With nothing stored the scheme at index 2 is the chosen one; a stored 0 must count as a
    /// choice and not as missing.
    /// </summary>
    [Theory]
    [InlineData(null, 2)]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    public void The_chosen_control_scheme_is_tinted_and_the_others_black(int? stored, int highlighted)
    {
        using var rig = new GarageRig(2, prefs: p =>
        {
            if (stored is int s) p.SetInt(prefkeys.controls, s);
        });

        for (int i = 0; i < rig.Schemes.Length; i++)
            Assert.Equal(i == highlighted ? GarageRig.Chosen : Color.Black, rig.Schemes[i].Color);
    }

    [Fact]
    public void Choosing_a_control_scheme_tints_it_and_stores_it()
    {
        using var rig = new GarageRig(2);

        rig.Spawner.setcontrolers(0);

        Assert.Equal([GarageRig.Chosen, Color.Black, Color.Black], rig.Schemes.Select(s => s.Color));
        Assert.Equal(0, rig.Engine.Prefs.GetInt(prefkeys.controls, -1));
    }

    [Fact]
    public void A_training_level_is_marked_as_an_offline_training_drive_and_loaded()
    {
        // Both marks start with the opposite values, so the test fails if loadtraining leaves
        // either one alone.
        using var rig = new GarageRig(2, prefs: p =>
        {
            p.SetInt(prefkeys.online, 1);
            p.SetInt(prefkeys.train, 0);
        });

        rig.Spawner.loadtraining(GarageRig.Training);
        // The load is only requested here; the garage stays the active scene until the next frame.
        Assert.Equal("garage", rig.Engine.ActiveScene.Name);
        rig.Engine.Step();

        Assert.Equal(0, rig.Engine.Prefs.GetInt(prefkeys.online, -1));
        Assert.Equal(1, rig.Engine.Prefs.GetInt(prefkeys.train, -1));
        Assert.Equal(GarageRig.Training, rig.Engine.ActiveScene.Name);
    }

    [Fact]
    public void The_volume_handler_stores_and_applies_the_master_volume()
    {
        using var rig = new GarageRig(1);

        rig.Spawner.setaudiovolume(0.35f);

        Assert.Equal(0.35f, rig.Engine.Prefs.GetFloat(prefkeys.volume, -1f));
        Assert.Equal(0.35f, rig.Engine.Audio.MasterVolume);
    }

    /// <summary>
    /// The fraction is dropped, not rounded to the nearest: 5.99 gives level 5. The preference
    /// keeps the value as given, so 2.7 is stored while level 2 is applied.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(2.7f, 2)]
    [InlineData(4f, 4)]
    [InlineData(5.99f, 5)]
    public void The_quality_handler_stores_the_value_and_applies_it_rounded_down(float value, int level)
    {
        using var rig = new GarageRig(1);
        int rebuilds = 0;
        // One call of the handler must ask for the expensive graphics change exactly once.
        rig.Engine.Graphics.ExpensiveChangeRequested += () => rebuilds++;

        rig.Spawner.setquality(value);

        Assert.Equal(value, rig.Engine.Prefs.GetFloat(prefkeys.quality, -1f));
        Assert.Equal(level, rig.Engine.Graphics.QualityLevel);
        Assert.Equal(1, rebuilds);
    }

    [Fact]
    public void The_post_processing_handler_only_stores()
    {
        using var rig = new GarageRig(1);

        rig.Spawner.setpostpros(0.6f);

        Assert.Equal(0.6f, rig.Engine.Prefs.GetFloat(prefkeys.postpros, -1f));
        // The handler leaves the engine's effect at 0. On the real menu scene, moving the slider
        // changes the engine as well, which MenuSceneTests checks.
        Assert.Equal(0f, rig.Engine.Graphics.PostProcessing);
    }
}
