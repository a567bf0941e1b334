/*
 * Checks the scene list that the game content registers: its order, loading by position or by
 * name, and what each scene holds once loaded. Most tests install the full content through
 * InstalledEngine and load real scenes; the last one uses a bare engine so that it can put another
 * scene in front.
 */
using Pitstake.Game.content;
using Pitstake.Game.content.race;
using Pitstake.Game.profile;
using Pitstake.Game.race;
using Pitstake.Platform.Core;
using Pitstake.Platform.Physics;
using Pitstake.Platform.Rendering;
using Pitstake.Platform.UI;
using Pitstake.Tests.Storage;
using Xunit;

namespace Pitstake.Tests.Profile;

public sealed class SceneListTests : IDisposable
{
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// The caller owns the engine and declares it with "using", so it is closed before the class
    /// disposes the folder.
    /// </summary>
    private Engine InstalledEngine()
    {
        var engine = folder.NewEngine();
        GameContent.Install(engine);
        return engine;
    }

    [Fact]
    public void The_menu_is_at_position_0_track_n_at_position_n_then_the_training_levels()
    {
        using var engine = InstalledEngine();

        var names = engine.Scenes.List.Select(s => s.Name).ToList();

        Assert.Equal(["netmain", "testnet1", "testnet2", "testnet3", "training1", "training2"], names.Take(6));
        // The menu takes position 0, which makes a track's number its position; code that loads by
        // number relies on this.
        for (int n = 1; n <= scenenames.trackCount; n++) Assert.Equal(n, engine.Scenes.IndexOf("testnet" + n));
        Assert.Contains(SandboxScene.Name, names.Skip(6));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Loading_by_list_position_and_by_name_reaches_the_same_track(int track)
    {
        using var engine = InstalledEngine();
        engine.Scenes.LoadNow(scenenames.netmain);

        engine.Scenes.LoadScene(track);
        // LoadScene leaves the change to the next step, unlike LoadNow above.
        engine.Step(1);

        Assert.Equal(scenenames.track(track), engine.ActiveScene.Name);
        Assert.Equal(track, engine.ActiveScene.BuildIndex);
    }

    [Theory]
    [InlineData("testnet1", "testnet1")]
    [InlineData("testnet2", "testnet2")]
    [InlineData("testnet3", "testnet3")]
    [InlineData("training1", "skidpad")]
    [InlineData("training2", "slalom")]
    public void Each_scene_of_the_list_is_its_track_with_the_profile_store(string name, string track)
    {
        using var engine = InstalledEngine();

        var scene = engine.Scenes.LoadNow(name);
        engine.Step(1);

        // Scene and track names differ for the training levels: training1 runs on the track
        // skidpad.
        Assert.Equal(track, scene.FindObjectOfType<RaceStatus>()!.track);
        Assert.NotNull(scene.FindObjectOfType<MeshCollider>());
        Assert.NotNull(scene.FindObjectOfType<offlinespawner>());
        var store = scene.FindObjectOfType<saveload>();
        Assert.Same(store, saveload.instance);
        Assert.Equal(playerdataform.initialCarCount, store!.dataform.carsPrice.Count);
        Assert.True(File.Exists(Path.Combine(folder.DataDir, saveload.defaultFilename + ".json")));
    }

    [Fact]
    public void The_list_refuses_to_be_registered_behind_another_scene()
    {
        using var engine = folder.NewEngine();
        engine.Scenes.Register("first", _ => { });

        // With "first" at position 0 the menu would move to 1 and testnet1 to 2, so loading track
        // 1 by number would open the menu. Registration throws instead.
        Assert.Throws<InvalidOperationException>(() => SceneList.Register(engine));
    }
}
