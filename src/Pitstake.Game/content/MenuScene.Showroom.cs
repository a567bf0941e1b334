/*
 * Builds the showroom's geometry, colliders and light from code, with no loaded models.
 * BuildShowroom gathers boxes and rings in MeshBuilders, one for each material, and passes each
 * finished mesh to Static, which makes the scene object. Ring and UpTriangle supply the flat discs
 * and bands. The light is read from scene.Environment, so the scene's look has to be set before
 * this runs.
 */
using System.Numerics;
using Pitstake.Game.content.menu;
using Pitstake.Platform.Core;
using Pitstake.Platform.Physics;
using Pitstake.Platform.Rendering;

namespace Pitstake.Game.content;

// The room the cars are shown in: a dark polished floor, a metal turntable ringed with light, and a circle
// of wall panels with light strips between them that fade into the dark beyond.
public static partial class MenuScene
{
    private const float WallRadius = 15f;
    /// <summary>
    /// Keep this even: benches go on every other panel, and an odd count would put two side by side
    /// where the circle closes.
    /// </summary>
    private const int WallPanels = 18;

    private static void BuildShowroom(Scene scene)
    {
        var floor = new Material("showroom floor", new Color(0.1f, 0.105f, 0.12f)) { Gloss = 0.55f };
        var tiles = new Material("floor lines", new Color(0.16f, 0.17f, 0.19f)) { Gloss = 0.3f };
        var metal = new Material("turntable", new Color(0.3f, 0.31f, 0.34f)) { Gloss = 0.9f };
        var rubber = new Material("turntable top", new Color(0.13f, 0.13f, 0.14f)) { Gloss = 0.15f };
        var glow = new Material("light strip", MenuStyle.Accent) { Unlit = true };
        var wall = new Material("wall panel", new Color(0.16f, 0.17f, 0.2f)) { Gloss = 0.25f };
        var lamp = new Material("wall lamp", new Color(0.85f, 0.88f, 0.95f)) { Unlit = true };

        var ground = Static(scene, "Floor", Layers.Ground, MeshBuilder.CreatePlane(90f, 90f, 6, "showroom floor"), floor);
        // One unit thick and centred half a unit down, so its top lies at y 0, level with the
        // visible floor.
        ground.AddComponent<BoxCollider>(c =>
        {
            c.Size = new Vector3(90f, 1f, 90f);
            c.Center = new Vector3(0f, -0.5f, 0f);
        });

        // A grid of thin lines on the floor, a hair above it.
        var lines = new MeshBuilder();
        // Thirteen lines each way, from -30 to 30 in steps of 5, each 60 long so that they end at
        // the edge of the grid.
        for (int i = -6; i <= 6; i++)
        {
            lines.Box(new Vector3(i * 5f, 0.004f, 0f), new Vector3(0.05f, 0.004f, 60f));
            lines.Box(new Vector3(0f, 0.004f, i * 5f), new Vector3(60f, 0.004f, 0.05f));
        }
        Static(scene, "Floor lines", Layers.Ground, lines.Build("floor lines"), tiles);

        var stand = Static(scene, "Turntable", Layers.Ground,
            new MeshBuilder().CylinderY(Vector3.Zero, TurntableRadius, TurntableRadius - 0.05f, TurntableHeight, 56).Build("turntable"), metal);
        stand.AddComponent<BoxCollider>(c =>
        {
            // Square, but the car stands well inside the round top.
            c.Size = new Vector3(TurntableRadius * 1.6f, TurntableHeight, TurntableRadius * 1.6f);
            // Half the height up, so the box reaches from the floor to y 0.25, the same height as
            // StandTop, where the car is placed.
            c.Center = new Vector3(0f, TurntableHeight / 2f, 0f);
        });
        var top = new MeshBuilder();
        // Raised 0.003 above the metal, since two surfaces at the same height would flicker. The
        // disc's radius is 3.2 - 0.35 = 2.85, which leaves a metal rim showing.
        Ring(top, TurntableHeight + 0.003f, 0f, TurntableRadius - 0.35f, 56);
        Static(scene, "Turntable top", Layers.Ground, top.Build("turntable top"), rubber);

        var strips = new MeshBuilder();
        // The first band runs from 2.9 to 2.98 on the turntable's rim, just outside the rubber;
        // the second from 3.35 to 3.5 on the floor around it.
        Ring(strips, TurntableHeight + 0.004f, TurntableRadius - 0.3f, TurntableRadius - 0.22f, 56);
        Ring(strips, 0.006f, TurntableRadius + 0.15f, TurntableRadius + 0.3f, 56);
        Static(scene, "Light strips", Layers.Default, strips.Build("light strips"), glow);

        var panels = new MeshBuilder();
        var lamps = new MeshBuilder();
        // The side of an 18-sided polygon drawn around the circle is 2 * 15 * tan(10°), about
        // 5.29. Taking off 0.5 leaves panels about 4.79 wide, with gaps between them for the
        // lamps.
        float panelWidth = 2f * WallRadius * MathF.Tan(MathF.PI / WallPanels) - 0.5f;
        for (int i = 0; i < WallPanels; i++)
        {
            float a = MathF.Tau * i / WallPanels;
            var toward = new Vector3(MathF.Sin(a), 0f, MathF.Cos(a));
            // System.Numerics applies the left matrix first, so the panel turns about its own
            // centre and then moves out to the wall; swapped, it would be moved and then swung
            // round again. After the turn local +z points outward, which is why the bench's z of
            // -0.9 brings it into the room.
            panels.Placement = Matrix4x4.CreateRotationY(a) * Matrix4x4.CreateTranslation(toward * WallRadius);
            panels.Box(new Vector3(0f, 3.5f, 0f), new Vector3(panelWidth, 7f, 0.4f));
            // A low bench along every other panel, for something to catch the light.
            if (i % 2 == 0) panels.Box(new Vector3(0f, 0.35f, -0.9f), new Vector3(panelWidth * 0.7f, 0.7f, 1.2f));

            // Half a step on from the panel, 10° with 18 panels, which is the middle of the gap
            // before the next one.
            float b = MathF.Tau * (i + 0.5f) / WallPanels;
            var gap = new Vector3(MathF.Sin(b), 0f, MathF.Cos(b));
            lamps.Placement = Matrix4x4.CreateRotationY(b) * Matrix4x4.CreateTranslation(gap * (WallRadius - 0.1f));
            lamps.Box(new Vector3(0f, 3.2f, 0f), new Vector3(0.18f, 5.4f, 0.18f));
        }
        Static(scene, "Wall panels", Layers.Ground, panels.Build("wall panels"), wall);
        Static(scene, "Wall lamps", Layers.Default, lamps.Build("wall lamps"), lamp);

        var sun = scene.Create("Showroom light");
        // The sun shines steeply down, so z serves as the up hint; y would be much closer to the
        // light's own direction.
        sun.Transform.Rotation = MathUtil.LookRotation(scene.Environment.SunDirection, Vector3.UnitZ);
        sun.AddComponent<Light>(l =>
        {
            l.Kind = LightKind.Directional;
            l.Color = scene.Environment.SunColor;
            l.Intensity = 1f;
        });
    }

    /// <summary>
    /// Adds no collider, so callers that need one add it to the returned object, as the floor and
    /// turntable do. Shadow casting is off for everything made here.
    /// </summary>
    private static GameObject Static(Scene scene, string name, int layer, Mesh mesh, Material material)
    {
        var obj = scene.Create(name);
        obj.Layer = layer;
        obj.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = mesh;
            r.SharedMaterials = [material];
            r.CastShadows = false;
        });
        return obj;
    }

    /// <summary>A flat ring facing up (a disc when <paramref name="inner"/> is 0), wound to face +y.</summary>
    private static void Ring(MeshBuilder mb, float y, float inner, float outer, int segments)
    {
        for (int s = 0; s < segments; s++)
        {
            // The last segment's second angle is a full turn, which brings the ring back to its
            // start.
            float a0 = MathF.Tau * s / segments, a1 = MathF.Tau * (s + 1) / segments;
            var d0 = new Vector3(MathF.Sin(a0), 0f, MathF.Cos(a0));
            var d1 = new Vector3(MathF.Sin(a1), 0f, MathF.Cos(a1));
            var lift = new Vector3(0f, y, 0f);
            // Angles grow from +z toward +x, clockwise seen from above; so outer-then-inner faces up.
            var o0 = lift + d0 * outer;
            var o1 = lift + d1 * outer;
            var i0 = lift + d0 * inner;
            var i1 = lift + d1 * inner;
            UpTriangle(mb, o0, o1, i1);
            // With an inner radius of 0 both inner points coincide, so this triangle would have no
            // area and is left out.
            if (inner > 0f) UpTriangle(mb, o0, i1, i0);
        }
    }

    private static void UpTriangle(MeshBuilder mb, Vector3 a, Vector3 b, Vector3 c)
    {
        // A negative y means the triangle faces down, and swapping two corners turns it over. For
        // (0,0,1), (1,0,0) and the origin y is 1 and the order stays; with the last two exchanged
        // it is -1 and they are swapped back.
        if (Vector3.Cross(b - a, c - a).Y < 0f) (b, c) = (c, b);
        mb.Triangle(a, b, c);
    }
}
