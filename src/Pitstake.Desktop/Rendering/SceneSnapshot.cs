using Pitstake.Platform.Core;
using Pitstake.Platform.Rendering;
using Pitstake.Platform.UI;

namespace Pitstake.Desktop.Rendering;

/// <summary>
/// What one frame draws, gathered in a single walk over the active scene and the objects kept across loads.
/// The lists are reused from frame to frame, so drawing a scene allocates nothing.
/// </summary>
public sealed class SceneSnapshot
{
    public List<MeshRenderer> Renderers { get; } = new();
    public List<Camera> Cameras { get; } = new();
    public List<Light> Lights { get; } = new();
    public List<Canvas> Canvases { get; } = new();

    /// <summary>Ground shadows, each with the renderers on its object and under it.</summary>
    public List<ShadowCaster> Shadows { get; } = new();

    /// <summary>The camera that gives the view: the enabled one with the highest depth (the first found on a tie).</summary>
    public Camera? ViewCamera { get; private set; }

    /// <summary>The look of the active scene (a default look when none is loaded).</summary>
    public SceneEnvironment Environment { get; private set; } = new();

    public void Gather(Engine engine)
    {
        Renderers.Clear();
        Cameras.Clear();
        Lights.Clear();
        Canvases.Clear();
        Shadows.Clear();
        var active = engine.Scenes.Active;
        if (active is not null) Walk(active);
        Walk(engine.Scenes.Persistent);
        Environment = active?.Environment ?? Environment;

        ViewCamera = null;
        foreach (var c in Cameras)
            if (c.IsActiveAndEnabled && (ViewCamera is null || c.Depth > ViewCamera.Depth)) ViewCamera = c;
        // Stable by sort order, so canvases of equal order keep scene order.
        if (Canvases.Count > 1) StableSortCanvases();
    }

    /// <summary>The sun: the first active directional light, else the scene's own sun.</summary>
    public (System.Numerics.Vector3 Direction, Color Color) Sun()
    {
        foreach (var l in Lights)
            if (l.Kind == LightKind.Directional && l.IsActiveAndEnabled)
                return (l.Transform.Forward, new Color(l.Color.R * l.Intensity, l.Color.G * l.Intensity, l.Color.B * l.Intensity));
        return (Environment.SunDirection, Environment.SunColor);
    }

    private void Walk(Scene scene)
    {
        var roots = scene.Roots;
        for (int i = 0; i < roots.Count; i++) Visit(roots[i]);
    }

    private void Visit(GameObject obj)
    {
        if (!obj.ActiveSelf || !obj.IsAlive) return;
        int first = Renderers.Count;
        GroundShadow? shadow = null;
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case MeshRenderer r when r.Enabled && r.Mesh is not null: Renderers.Add(r); break;
                case Camera c when c.Enabled: Cameras.Add(c); break;
                case Light l when l.Enabled: Lights.Add(l); break;
                case Canvas k when k.Enabled: Canvases.Add(k); break;
                case GroundShadow g when g.Enabled: shadow = g; break;
            }
        }
        var children = obj.Transform.Children;
        for (int i = 0; i < children.Count; i++) Visit(children[i].GameObject);
        // A walk in depth order: everything under the object was gathered in one run.
        if (shadow is not null && Renderers.Count > first) Shadows.Add(new ShadowCaster(shadow, first, Renderers.Count));
    }

    private void StableSortCanvases()
    {
        // Insertion sort: few canvases, stable, no allocation.
        for (int i = 1; i < Canvases.Count; i++)
        {
            var c = Canvases[i];
            int j = i - 1;
            while (j >= 0 && Canvases[j].SortOrder > c.SortOrder)
            {
                Canvases[j + 1] = Canvases[j];
                j--;
            }
            Canvases[j + 1] = c;
        }
    }
}
