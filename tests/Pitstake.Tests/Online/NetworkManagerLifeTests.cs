/*
 * Runs the menu game and checks which networkmanager the static Instance holds. One test follows a
 * single run through several scene loads and expects the same manager throughout; the other starts
 * two runs in turn and expects a different one for the second.
 */
using Pitstake.Game.content;
using Pitstake.Game.online;
using Pitstake.Tests.Garage;
using Pitstake.Tests.Storage;
using Xunit;

namespace Pitstake.Tests.Online;

/// <summary>The network manager's life across scene loads, on the real menu and track scenes.</summary>
public sealed class NetworkManagerLifeTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so the tests share no folder.
    /// </summary>
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    [Fact]
    public void The_first_manager_outlives_every_load_and_a_later_menus_manager_removes_itself()
    {
        using var run = new MenuRun(folder.DataDir, folder.ConfigDir);
        var first = networkmanager.Instance;
        Assert.NotNull(first);
        Assert.Same(first, raceroom.of(run.Engine));

        // Goes to a track, back to the menu, then loads the menu over itself, so a menu loads
        // twice while the first manager lives.
        foreach (var scene in new[] { "testnet1", MenuScene.Name, MenuScene.Name })
        {
            run.Engine.Scenes.LoadScene(scene);
            run.Engine.Step(3);
            Assert.Equal(scene, run.Engine.ActiveScene.Name);
            Assert.Same(first, networkmanager.Instance);
            Assert.True(first!.GameObject.IsAlive);
            Assert.Single(run.Engine.Scenes.Persistent.FindObjectsOfType<networkmanager>());
            // With the check above, a duplicate fails the test whether it stays in the loaded
            // scene or becomes persistent.
            Assert.Null(run.Engine.ActiveScene.FindObjectOfType<networkmanager>());
        }
        Assert.Same(first, raceroom.of(run.Engine));
    }

    [Fact]
    public void A_new_game_in_the_same_process_gets_its_own_manager()
    {
        networkmanager? earlier;
        // The first run is disposed before the second starts; only the reference is kept, for
        // comparison.
        using (var run = new MenuRun(folder.DataDir, folder.ConfigDir)) earlier = networkmanager.Instance;
        using var again = new MenuRun(folder.DataDir, folder.ConfigDir);

        Assert.NotSame(earlier, networkmanager.Instance);
        // NotSame would also accept a null Instance; this ties the manager to the new engine.
        Assert.Same(again.Engine, networkmanager.Instance!.GameObject.Engine);
    }
}
