/*
 * Pins down when the engine calls a component's lifecycle methods, and when objects really
 * disappear. Most tests build a small scene, step the engine by whole frames and compare the calls
 * a Probe wrote down with the expected list. Those calls go to one static list shared by all
 * probes, so a test that reads it clears it first. The last tests use game time and a component
 * that throws instead.
 */
using Pitstake.Platform.Core;

namespace Pitstake.Tests.Core;

public class LifecycleTests
{
    private sealed class Probe : Component
    {
        /// <summary>
        /// Static so that several probes write into one list, which is what shows the order between
        /// components. It outlives a test, and xUnit runs the tests of one class one after another,
        /// so clearing it at the start is enough.
        /// </summary>
        public static readonly List<string> Calls = new();
        public string Id = "";
        private void Note(string moment) => Calls.Add($"{Id}.{moment}");
        protected internal override void Awake() => Note("Awake");
        protected internal override void OnEnable() => Note("OnEnable");
        protected internal override void Start() => Note("Start");
        protected internal override void FixedUpdate() => Note("FixedUpdate");
        protected internal override void Update() => Note("Update");
        protected internal override void LateUpdate() => Note("LateUpdate");
        protected internal override void OnDisable() => Note("OnDisable");
        protected internal override void OnDestroy() => Note("OnDestroy");
    }

    /// <summary>
    /// Leaves out the physics calls, whose number in a frame depends on how much time has built up
    /// rather than on the lifecycle under test.
    /// </summary>
    private static string[] WithoutPhysicsSteps() => Probe.Calls.Where(c => !c.EndsWith(".FixedUpdate", StringComparison.Ordinal)).ToArray();

    [Fact]
    public void Moments_run_in_order_and_every_awake_of_a_scene_comes_before_any_start()
    {
        Probe.Calls.Clear();
        var engine = TestEngine.WithScene(scene =>
        {
            // The Id is set in the callback, and the expected "a.Awake" shows that the callback
            // runs before Awake; an Id set after AddComponent would be a weaker promise.
            scene.Create("a").AddComponent<Probe>(p => p.Id = "a");
            scene.Create("b").AddComponent<Probe>(p => p.Id = "b");
        });
        // Awake and OnEnable come as a pair for each object, so b wakes only after a is already
        // enabled.
        Assert.Equal(["a.Awake", "a.OnEnable", "b.Awake", "b.OnEnable"], Probe.Calls);

        Probe.Calls.Clear();
        engine.Step(2); // frame 1 has no physics step (1/60 < 0.02), frame 2 has one
        // Start shows up in the first frame alone, just before the updates. By frame 2, 0.033 s
        // have passed, which holds one physics step of 0.02 s, and it runs ahead of that frame's
        // Update.
        Assert.Equal(
        [
            "a.Start", "b.Start", "a.Update", "b.Update", "a.LateUpdate", "b.LateUpdate",
            "a.FixedUpdate", "b.FixedUpdate", "a.Update", "b.Update", "a.LateUpdate", "b.LateUpdate",
        ], Probe.Calls);
    }

    [Fact]
    public void A_disabled_component_gets_no_calls_and_starts_when_first_enabled()
    {
        Probe.Calls.Clear();
        Probe? probe = null;
        var engine = TestEngine.WithScene(scene => probe = scene.Create("a").AddComponent<Probe>(p => { p.Id = "a"; p.Enabled = false; }));
        engine.Step(5);
        // Disabling holds back OnEnable, Start and the updates, but not Awake.
        Assert.Equal(["a.Awake"], Probe.Calls);

        Probe.Calls.Clear();
        probe!.Enabled = true;
        engine.Step(1);
        // This is frame 6, which ends at 0.1 s, right where a fifth 0.02 s step falls due.
        // Filtering keeps float rounding there from deciding the result.
        Assert.Equal(["a.OnEnable", "a.Start", "a.Update", "a.LateUpdate"], WithoutPhysicsSteps());
    }

    [Fact]
    public void An_object_created_inactive_awakes_when_first_activated()
    {
        Probe.Calls.Clear();
        GameObject? obj = null;
        var engine = TestEngine.WithScene(scene =>
        {
            obj = scene.Create("a");
            obj.AddComponent<Probe>(p => p.Id = "a");
            // Awake has not yet run while the scene is being built, so switching the object off
            // here, even after adding the component, still holds it back.
            obj.SetActive(false);
        });
        engine.Step(3);
        Assert.Empty(Probe.Calls);
        // No step follows: activation itself runs Awake and OnEnable before it returns.
        obj!.SetActive(true);
        Assert.Equal(["a.Awake", "a.OnEnable"], Probe.Calls);
    }

    [Fact]
    public void Destroy_removes_at_the_end_of_the_frame_children_included()
    {
        Probe.Calls.Clear();
        GameObject? parent = null, child = null;
        var engine = TestEngine.WithScene(scene =>
        {
            parent = scene.Create("p");
            child = new GameObject("c");
            child.AddComponent<Probe>(p => p.Id = "c");
            // The child was made with new, not scene.Create, and joins the scene through its
            // parent; its Update calls below show that it takes part.
            child.Transform.SetParent(parent.Transform);
        });
        engine.Step(1);
        Probe.Calls.Clear();

        engine.Destroy(parent!);
        Assert.True(parent!.IsAlive); // still there for the rest of this frame
        Assert.Same(parent, engine.Find("p"));
        // The destroyed object still gets one full frame: Update and LateUpdate run first, then
        // OnDisable and OnDestroy at its end.
        engine.Step(1);
        Assert.False(parent.IsAlive);
        Assert.False(child!.IsAlive);
        Assert.Null(engine.Find("p"));
        Assert.Equal(["c.Update", "c.LateUpdate", "c.OnDisable", "c.OnDestroy"], WithoutPhysicsSteps());
    }

    [Fact]
    public void Destroy_after_a_delay_waits_for_that_much_game_time()
    {
        GameObject? obj = null;
        var engine = TestEngine.WithScene(scene => obj = scene.Create("x"));
        engine.Destroy(obj!, 0.5f);
        // 0.45 s is short of the 0.5 s delay and 0.55 s is past it. The 0.05 s on each side is
        // three frames, so rounding to whole frames cannot tip the result.
        engine.RunFor(0.45f);
        Assert.True(obj!.IsAlive);
        engine.RunFor(0.1f);
        Assert.False(obj.IsAlive);
    }

    [Fact]
    public void A_failing_moment_is_logged_and_the_next_frame_runs_again()
    {
        var engine = TestEngine.WithScene(scene => scene.Create("bad").AddComponent<Thrower>());
        engine.Step(3);
        var thrower = engine.ActiveScene.FindObjectOfType<Thrower>()!;
        // Three frames give three calls, so an exception in one frame neither stops the loop nor
        // switches the component off.
        Assert.Equal(3, thrower.Updates);
        Assert.True(engine.Log.Contains("NullReferenceException", LogLevel.Error));
    }

    private sealed class Thrower : Component
    {
        public int Updates;
        private static string? Missing => null; // a reference left empty
        protected internal override void Update()
        {
            // Counts before the throw; after it, the counter would stay at 0.
            Updates++;
            // The ! only quiets the compiler. Reading Length still throws a
            // NullReferenceException, whose name the test looks for in the log.
            _ = Missing!.Length;
        }
    }
}
