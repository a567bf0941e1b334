using Pitstake.Desktop.App;
using Pitstake.Desktop.Rendering;
using Pitstake.Game.content;
using Pitstake.Game.settings;
using Pitstake.Platform.Core;
using Xunit;

namespace Pitstake.Tests.Desktop;

/// <summary>
/// What the window reads from the game every frame, besides running it: the scene gathered for drawing, the
/// bodies' drawing poses, and the report's watch on the player's car. On the game's own scenes, once they
/// are running, none of it may allocate, or every frame feeds the garbage collector.
/// </summary>
public sealed class FrameAllocationTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("pitstake-allocs-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Theory]
    [InlineData(MenuScene.Name)]
    [InlineData(SandboxScene.Name)]
    public void Reading_a_running_scene_for_the_window_allocates_nothing(string scene)
    {
        using var engine = new Engine(new EngineOptions
        {
            DataDir = Path.Combine(dir, "data"),
            ConfigDir = Path.Combine(dir, "config"),
            LogToConsole = false,
        });
        GameContent.Install(engine);
        GameSettings.Load(engine);
        engine.Scenes.LoadNow(scene);
        var view = new SceneSnapshot();
        var bodies = new BodyInterpolator(engine);
        var tracker = new PlayerTracker();

        // Past the first frames, which start things up and size the reused lists.
        for (int i = 0; i < 60; i++)
        {
            engine.Step();
            ReadForWindow(engine, view, bodies, tracker);
        }
        long allocated = 0;
        // Long enough for the tracker's periodic search for a car, in a scene without one.
        for (int i = 0; i < 2 * PlayerTracker.SearchEveryFrames + 1; i++)
        {
            engine.Step();
            long before = GC.GetAllocatedBytesForCurrentThread();
            ReadForWindow(engine, view, bodies, tracker);
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
        }

        Assert.NotEmpty(view.Renderers);
        Assert.Equal(0, allocated);
    }

    private static void ReadForWindow(Engine engine, SceneSnapshot view, BodyInterpolator bodies, PlayerTracker tracker)
    {
        view.Gather(engine);
        bodies.Prepare(engine.Time.Interpolation);
        foreach (var r in view.Renderers) bodies.DrawingMatrix(r.Transform);
        view.Sun();
        tracker.Sample(engine);
    }
}
