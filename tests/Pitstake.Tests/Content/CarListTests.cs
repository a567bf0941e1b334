/*
 * Checks that the game copes with a longer car list than its own and reports a missing profile
 * store clearly. The first test installs eight cars, writes a save file that selects the eighth,
 * then loads a scene and reads the profile back from the store. The second runs a spawner in a
 * scene without a store and reads the engine's log.
 */
using Pitstake.Game.content;
using Pitstake.Game.content.cars;
using Pitstake.Game.profile;
using Pitstake.Platform.Core;
using Xunit;

namespace Pitstake.Tests.Content;

public class CarListTests
{
    /// <summary>The game's cars and one more, as a longer car list would have them.</summary>
    private static IReadOnlyList<ObjectTemplate> EightCars() =>
        [.. CarTemplates.All, new ObjectTemplate("eighth car", CarTemplates.All[1].Build)];

    [Theory]
    [InlineData("testnet1")]
    [InlineData("testnet3")]
    [InlineData("training2")]
    [InlineData(MenuScene.Name)]
    [InlineData(SandboxScene.Name)]
    public void An_eighth_car_chosen_in_the_garage_is_still_the_active_car_in_every_scene(string sceneName)
    {
        using var engine = TestEngine.Create();
        var cars = EightCars();
        GameContent.Install(engine, cars);
        // The profile is sized from the longer list, so index 7, the eighth car, is valid in each
        // of its per-car lists.
        var form = playerdataform.Initial(cars.Count);
        form.ownershipStatus[7] = 1;
        form.activeCar = 7;
        form.carsColor[7] = new System.Numerics.Vector3(0.5f, 1f, 1f);
        // The save has to be on disk before the scene loads, and its folder must exist before the
        // file can be written.
        Directory.CreateDirectory(engine.DataDir);
        File.WriteAllBytes(Path.Combine(engine.DataDir, saveload.defaultFilename + ".json"), form.ToJson());

        engine.Scenes.LoadNow(sceneName);
        engine.Step(1);

        // The store is read only after a load and a frame, so a scene that cut the profile back to
        // a shorter list would show up here.
        var stored = saveload.instance.dataform;
        Assert.Equal(7, stored.activeCar);
        Assert.Equal(cars.Count, stored.ownershipStatus.Count);
        Assert.NotEqual(0, stored.ownershipStatus[7]);
        Assert.Equal(form.carsColor[7], stored.carsColor[7]);
    }

    [Fact]
    public void A_scene_that_needs_the_profile_but_carries_no_store_says_which_scene_it_is()
    {
        using var engine = TestEngine.WithScene(scene =>
            scene.Create("spawner").AddComponent<SandboxSpawner>(s => s.setup = new Game.race.PlayerCarSetup { Cars = CarTemplates.All }));
        engine.Step(1);

        // Exactly one error is allowed. It must name the scene and the missing store in words, not
        // pass on the text of a null reference exception.
        var error = Assert.Single(engine.Log.Recent, l => l.Level == LogLevel.Error);
        Assert.Contains("scene 'test'", error.Text);
        Assert.Contains("profile store", error.Text);
        Assert.DoesNotContain("NullReference", error.Text);
    }
}
