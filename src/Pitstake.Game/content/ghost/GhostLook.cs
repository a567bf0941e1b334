using Pitstake.Platform.Core;
using Pitstake.Platform.Rendering;

namespace Pitstake.Game.content.ghost;

/// <summary>
/// The translucent copy of a car: the shapes of its template and nothing else. No body, no collider, no
/// sound, no driver, on no layer a line cast or a contact looks at, so nothing can touch it or see it.
/// </summary>
public static class GhostLook
{
    /// <summary>How much of what lies behind shows through the copy.</summary>
    public const float Alpha = 0.38f;

    /// <summary>A pale blue the copy's colours are drawn halfway towards, so it never passes for a real car.</summary>
    public static readonly Color Tint = new(0.7f, 0.85f, 1f);

    /// <summary>The layer the copy's objects are on: one that every line cast of the game leaves out.</summary>
    public const int Layer = Layers.IgnoreRaycast;

    /// <summary>A detached copy of <paramref name="template"/>'s meshes, in translucent materials of their own.</summary>
    public static GameObject Build(ObjectTemplate template)
    {
        // Built detached and never added to a scene: the car's own parts never wake.
        var car = template.Build();
        var materials = new Dictionary<Material, Material>();
        return Copy(car, materials);
    }

    private static GameObject Copy(GameObject from, Dictionary<Material, Material> materials)
    {
        var to = new GameObject(from.Name) { Layer = Layer };
        to.Transform.LocalPosition = from.Transform.LocalPosition;
        to.Transform.LocalRotation = from.Transform.LocalRotation;
        to.Transform.LocalScale = from.Transform.LocalScale;
        to.SetActive(from.ActiveSelf);
        if (from.GetComponent<MeshRenderer>() is { Mesh: not null } r)
        {
            var slots = r.SharedMaterials.Select(m => See(m, materials)).ToArray();
            to.AddComponent<MeshRenderer>(c =>
            {
                c.Mesh = r.Mesh;
                c.LowDetailMesh = r.LowDetailMesh;
                c.LowDetailFrom = r.LowDetailFrom;
                c.CastShadows = false;
                c.SharedMaterials = slots;
            });
        }
        foreach (var child in from.Transform.Children)
            Copy(child.GameObject, materials).Transform.SetParent(to.Transform, worldPositionStays: false);
        return to;
    }

    private static Material See(Material m, Dictionary<Material, Material> made)
    {
        if (made.TryGetValue(m, out var seen)) return seen;
        var c = m.Color;
        seen = new Material(m.Name + " ghost", new Color(
            (c.R + Tint.R) / 2f, (c.G + Tint.G) / 2f, (c.B + Tint.B) / 2f, Alpha))
        { Gloss = m.Gloss, Unlit = m.Unlit };
        made[m] = seen;
        return seen;
    }
}
