/*
 * Checks scene loading, object lookup, templates and the fixed step against a small engine with
 * two registered scenes. TwoScenes gives each test its own engine with scene "one" already active.
 * LoadScene only asks for a change, which a following Step carries out, while LoadNow acts at
 * once. The last two tests drive the clock instead: one through whole frames, the other by handing
 * the loop a frame length directly.
 */
using System.Numerics;
using Pitstake.Platform.Core;

namespace Pitstake.Tests.Core;

public class SceneTests
{
    /// <summary>
    /// The order of registration is the scene's position: "one" is 0 and "two" is 1, which the
    /// tests by index and the error text rely on.
    /// </summary>
    private static Engine TwoScenes()
    {
        var engine = TestEngine.Create();
        engine.Scenes.Register("one", s => s.Create("from-one").Tag = "Marker");
        engine.Scenes.Register("two", s => s.Create("from-two"));
        engine.Scenes.LoadNow("one");
        return engine;
    }

    [Fact]
    public void A_load_replaces_the_scene_at_the_end_of_the_frame_but_keeps_kept_objects()
    {
        var engine = TwoScenes();
        var kept = engine.ActiveScene.Create("kept");
        engine.DontDestroyOnLoad(kept);
        // Held from before the load, because afterwards the object can no longer be found by name.
        var old = engine.Find("from-one")!;

        engine.Scenes.LoadScene("two");
        Assert.Equal("one", engine.ActiveScene.Name);
        engine.Step(1);

        Assert.Equal("two", engine.ActiveScene.Name);
        Assert.False(old.IsAlive);
        Assert.True(kept.IsAlive);
        Assert.Same(kept, engine.Find("kept"));
        Assert.NotNull(engine.Find("from-two"));
    }

    [Fact]
    public void Scenes_load_by_position_in_the_list()
    {
        var engine = TwoScenes();
        engine.Scenes.LoadScene(1);
        engine.Step(1);
        Assert.Equal("two", engine.ActiveScene.Name);
        Assert.Equal(1, engine.ActiveScene.BuildIndex);
    }

    [Fact]
    public void An_unknown_scene_is_a_clear_error_that_lists_the_scenes()
    {
        var engine = TwoScenes();
        // The error comes from the LoadScene call itself, with no Step, so the caller at fault is
        // on the stack.
        var ex = Assert.Throws<UnknownSceneException>(() => engine.Scenes.LoadScene("three"));
        Assert.Contains("one, two", ex.Message);
        Assert.Throws<UnknownSceneException>(() => engine.Scenes.LoadScene(5));
    }

    [Fact]
    public void Find_skips_inactive_objects_and_finds_by_tag()
    {
        var engine = TwoScenes();
        var hidden = engine.ActiveScene.Create("hidden");
        hidden.SetActive(false);
        Assert.Null(engine.Find("hidden"));
        // The same object is found once inactive ones are asked for, so the null above is due to
        // the filter and not to a missing object.
        Assert.Same(hidden, engine.ActiveScene.Find("hidden", includeInactive: true));
        Assert.Equal("from-one", engine.FindWithTag("Marker")!.Name);
        Assert.Null(engine.FindWithTag("Nothing"));
    }

    [Fact]
    public void A_template_builds_a_fresh_tree_at_the_pose_given()
    {
        var engine = TwoScenes();
        int built = 0;
        var template = new ObjectTemplate("crate", () =>
        {
            built++;
            var root = new GameObject();
            new GameObject("lid").Transform.SetParent(root.Transform);
            return root;
        });
        engine.RegisterTemplate(template);
        var a = engine.Instantiate(engine.FindTemplate("crate")!, new Vector3(1, 2, 3), Quaternion.Identity);
        var b = engine.Instantiate(template, Vector3.Zero, MathUtil.Euler(0, 90, 0));
        // One build for each Instantiate; registering the template and looking it up by name build
        // nothing.
        Assert.Equal(2, built);
        Assert.Equal("crate", a.Name);
        Assert.NotSame(a.Transform.GetChild(0), b.Transform.GetChild(0));
        Assert.Equal(new Vector3(1, 2, 3), a.Transform.Position);
        // The factory makes its objects with plain new, so the lid reaches the active scene only
        // through its root.
        Assert.Same(engine.ActiveScene, b.Transform.GetChild(0).GameObject.Scene);
    }

    [Fact]
    public void The_fixed_step_runs_fifty_times_per_second_of_sixty_frames()
    {
        var engine = TwoScenes();
        engine.Step(60);
        // Sixty frames make 1 s, and 1 / 0.02 = 50. The count is exact, so a clock that let
        // rounding errors pile up to one lost step would fail here.
        Assert.Equal(50, engine.Time.FixedStepCount);
        Assert.Equal(1f, engine.Time.Now, 4);
    }

    [Fact]
    public void A_long_stall_runs_a_few_steps_and_drops_the_rest()
    {
        var engine = TwoScenes();
        // Two seconds hold 100 steps of 0.02 s, far more than one frame may run.
        engine.Loop.Frame(2f);
        Assert.Equal(engine.Time.MaxStepsPerFrame, engine.Loop.StepsLastFrame);
        engine.Loop.Frame(1f / 60f);
        // A frame of 1/60 s is shorter than one step, so more than one here would mean the backlog
        // had been kept.
        Assert.True(engine.Loop.StepsLastFrame <= 1);
    }
}
