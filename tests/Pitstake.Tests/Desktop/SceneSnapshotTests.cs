/*
 * Checks what SceneSnapshot collects from the engine for drawing: the camera, renderers, ground
 * shadows, sun and canvases. Each test builds a scene through Load, calls Gather and reads the
 * snapshot's members. Gather has to be called again after a change to the scene, and two tests
 * reuse one snapshot to show that the new result replaces the old.
 */
using System.Numerics;
using Pitstake.Desktop.Rendering;
using Pitstake.Platform.Core;
using Pitstake.Platform.Rendering;
using Pitstake.Platform.UI;
using Xunit;

namespace Pitstake.Tests.Desktop;

public sealed class SceneSnapshotTests : IDisposable
{
    private readonly Engine engine = new(new EngineOptions { LogToConsole = false });

    public void Dispose() => engine.Dispose();

    /// <summary>
    /// The build function has run by the time this returns, so locals it assigns can be used
    /// straight after the call.
    /// </summary>
    private Scene Load(Action<Scene> build)
    {
        engine.Scenes.Register("s", build);
        return engine.Scenes.LoadNow("s");
    }

    private static Camera AddCamera(Scene scene, string name, int depth) =>
        scene.Create(name).AddComponent<Camera>(c => c.Depth = depth);

    [Fact]
    public void The_enabled_camera_of_highest_depth_gives_the_view_even_among_kept_objects()
    {
        Camera? kept = null, disabled = null;
        Load(s =>
        {
            // The two cameras deeper than "kept" are ruled out, one by its own switch (9) and one
            // by its inactive object (7), which leaves 5 as the highest.
            AddCamera(s, "low", 0);
            disabled = AddCamera(s, "disabled", 9);
            kept = AddCamera(s, "kept", 5);
            AddCamera(s, "inactive", 7).GameObject.SetActive(false);
        });
        disabled!.Enabled = false;
        // Takes the object out of the loaded scene's care, so a search of that scene's objects
        // alone would miss this camera.
        engine.DontDestroyOnLoad(kept!.GameObject);
        var view = new SceneSnapshot();

        view.Gather(engine);
        Assert.Same(kept, view.ViewCamera);

        // Only "low" is left to choose, and the camera from the first Gather must not linger.
        kept.Enabled = false;
        view.Gather(engine);
        Assert.Equal("low", view.ViewCamera!.Name);
    }

    [Fact]
    public void Renderers_under_inactive_parents_and_disabled_renderers_are_not_drawn()
    {
        var scene = Load(s =>
        {
            var parent = s.Create("parent");
            // The child and its renderer stay switched on themselves; only the parent is switched
            // off, after loading.
            var child = new GameObject("child");
            child.Transform.SetParent(parent.Transform);
            child.AddComponent<MeshRenderer>(r => r.Mesh = MeshBuilder.CreateBox(Vector3.One));
            s.Create("shown").AddComponent<MeshRenderer>(r => r.Mesh = MeshBuilder.CreateBox(Vector3.One));
            s.Create("off").AddComponent<MeshRenderer>(r => r.Mesh = MeshBuilder.CreateBox(Vector3.One)).Enabled = false;
            s.Create("no mesh").AddComponent<MeshRenderer>();
        });
        scene.Find("parent")!.SetActive(false);
        var view = new SceneSnapshot();

        view.Gather(engine);

        Assert.Equal(["shown"], view.Renderers.Select(r => r.Name));
    }

    [Fact]
    public void A_ground_shadow_outlines_the_renderers_on_its_object_and_under_it_and_no_others()
    {
        Load(s =>
        {
            // "before" and "after" lie on either side of the car, so a range that starts too early
            // or ends too late would take one of them in.
            s.Create("before").AddComponent<MeshRenderer>(r => r.Mesh = MeshBuilder.CreateBox(Vector3.One));
            var car = s.Create("car");
            car.AddComponent<MeshRenderer>(r => r.Mesh = MeshBuilder.CreateBox(Vector3.One));
            var wheel = new GameObject("wheel");
            // The wheel has no renderer of its own, so the search must go on through it to reach
            // the rim.
            wheel.Transform.SetParent(car.Transform);
            var rim = new GameObject("rim");
            rim.Transform.SetParent(wheel.Transform);
            rim.AddComponent<MeshRenderer>(r => r.Mesh = MeshBuilder.CreateBox(Vector3.One));
            // Added after the renderer: the order of components does not matter.
            car.AddComponent<GroundShadow>();
            s.Create("after").AddComponent<MeshRenderer>(r => r.Mesh = MeshBuilder.CreateBox(Vector3.One));
            // A shadow with no renderer on or under its object gives no entry, which is why a
            // single one is expected below.
            s.Create("bare").AddComponent<GroundShadow>();
        });
        var view = new SceneSnapshot();

        view.Gather(engine);

        var caster = Assert.Single(view.Shadows);
        Assert.Equal("car", caster.Shadow.Name);
        // First is included and End is not: First 1 and End 3 would mean the renderers at 1 and 2.
        Assert.Equal(["car", "rim"], view.Renderers.Skip(caster.First).Take(caster.End - caster.First).Select(r => r.Name));
    }

    [Fact]
    public void The_sun_is_the_first_active_directional_light_or_else_the_scenes_own()
    {
        var scene = Load(s =>
        {
            s.Environment.SunDirection = -new Vector3(0f, 1f, 0f);
            // A point light does not count as a sun, so the environment's direction is used until
            // a directional light exists.
            s.Create("lamp").AddComponent<Light>(l => l.Kind = LightKind.Point);
        });
        var view = new SceneSnapshot();
        view.Gather(engine);
        Assert.Equal(-new Vector3(0f, 1f, 0f), view.Sun().Direction);

        var sun = scene.Create("sun");
        sun.AddComponent<Light>(l =>
        {
            l.Kind = LightKind.Directional;
            l.Color = new Color(1, 0.5f, 0.25f);
            l.Intensity = 2f;
        });
        sun.Transform.Rotation = MathUtil.Euler(45, 90, 0);
        view.Gather(engine);

        var (direction, color) = view.Sun();
        Assert.Equal(sun.Transform.Forward, direction);
        // The colour is multiplied by the intensity of 2 and not capped at 1: (1, 0.5, 0.25)
        // becomes (2, 1, 0.5).
        Assert.Equal(new Color(2, 1, 0.5f), color);
    }

    [Fact]
    public void Canvases_are_drawn_by_sort_order_and_in_scene_order_on_a_tie()
    {
        Load(s =>
        {
            // Created out of drawing order on purpose. The two in the middle keep the default sort
            // order, which falls between -1 and 10, so only their place in the scene decides
            // between them.
            s.Create("top").AddComponent<Canvas>(c => c.SortOrder = 10);
            s.Create("first").AddComponent<Canvas>();
            s.Create("second").AddComponent<Canvas>();
            s.Create("under").AddComponent<Canvas>(c => c.SortOrder = -1);
        });
        var view = new SceneSnapshot();

        view.Gather(engine);

        Assert.Equal(["under", "first", "second", "top"], view.Canvases.Select(c => c.Name));
    }
}
