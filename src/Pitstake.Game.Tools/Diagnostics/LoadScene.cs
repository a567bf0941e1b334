/*
 * Builds a fixed, repeatable workload entirely in code. Posts, trees and infield go into one mesh
 * whose sub-meshes keep their materials apart, while each car stays a body object with four wheel
 * children. The ring radius ties scenery and cars together, and the first car built is the one the
 * camera follows. Labels hang under a canvas that also carries the HUD component.
 */
using System.Numerics;
using Pitstake.Platform.Cameras;
using Pitstake.Platform.Core;
using Pitstake.Platform.Rendering;
using Pitstake.Platform.UI;

namespace Pitstake.Game.Tools.Diagnostics;

/// <summary>
/// A scene as busy as a race: ground, a ring of road posts and trees (merged, as track scenery is),
/// two cars of many parts lapping, a chase camera and a few live texts.
/// </summary>
internal static class LoadScene
{
    /// <summary>
    /// Posts, trees, infield and both cars' RingDriver take their distance from this, so changing
    /// it moves them together.
    /// </summary>
    public const float RingRadius = 60f;

    public static void Build(Scene scene)
    {
        DiagnosticScenes.Shape(scene, "Ground", MeshBuilder.CreatePlane(600, 600, 12), Vector3.Zero,
            new Material("grass", new Color(0.32f, 0.55f, 0.28f)));

        var scenery = new MeshBuilder();
        // A fixed seed plants the same trees on each run; adding or reordering draws in the loop
        // below would move them.
        var random = new Random(7);
        for (int i = 0; i < 240; i++)
        {
            // Posts step 1.5 degrees, alternating sides: even ones stand at radius 53, odd ones at
            // 67.
            float a = MathF.Tau * i / 240f;
            float r = RingRadius + (i % 2 == 0 ? -7f : 7f);
            scenery.SubMesh(0).Box(new Vector3(MathF.Sin(a) * r, 0.5f, MathF.Cos(a) * r), new Vector3(0.3f, 1f, 0.3f));
        }
        for (int i = 0; i < 150; i++)
        {
            float a = (float)random.NextDouble() * MathF.Tau;
            // Gives 75 up to 195 from the centre: outside the outer posts and inside the ground's
            // half-width of 300.
            float r = RingRadius + 15f + (float)random.NextDouble() * 120f;
            var p = new Vector3(MathF.Sin(a) * r, 0, MathF.Cos(a) * r);
            scenery.SubMesh(1).CylinderY(p, 0.3f, 0.25f, 2f, 8);
            // The crown starts at height 2, where the trunk ends, and tapers to a point.
            scenery.SubMesh(2).CylinderY(p + new Vector3(0, 2f, 0), 1.6f, 0f, 4f, 10);
        }
        // A 130-unit square, raised 0.02 so it does not share a plane with the ground and flicker
        // against it.
        scenery.SubMesh(3).Plane(Vector3.Zero + new Vector3(0, 0.02f, 0), 2 * RingRadius + 10, 2 * RingRadius + 10, 1);
        // Materials follow sub-mesh order: 0 posts, 1 trunks, 2 leaves, 3 infield. A new sub-mesh
        // needs its material at the same index.
        DiagnosticScenes.Shape(scene, "Scenery", scenery.Build("scenery"), Vector3.Zero,
            new Material("post", new Color(0.9f, 0.9f, 0.9f)), new Material("trunk", new Color(0.4f, 0.27f, 0.15f)),
            new Material("leaves", new Color(0.15f, 0.45f, 0.18f)), new Material("infield", new Color(0.45f, 0.45f, 0.47f)) { Gloss = 0.4f });

        var lead = Car(scene, "Car A", new Color(0.85f, 0.1f, 0.1f), 0f);
        Car(scene, "Car B", new Color(0.1f, 0.3f, 0.9f), 0.4f);

        var cam = scene.Create("Chase camera");
        cam.AddComponent<Camera>(c => c.FieldOfView = 65f);
        cam.AddComponent<CameraBrain>(b => b.BlendTime = 0f);
        scene.Create("chase cam").AddComponent<VirtualCamera>(v =>
        {
            v.Follow = lead.Transform;
            v.LookAt = lead.Transform;
            // Behind and above the car, whose front is +z; the look-at offset aims 4 units ahead
            // of it.
            v.FollowOffset = new Vector3(0f, 3.5f, -9f);
            v.LookAtOffset = new Vector3(0f, 1f, 4f);
            v.FieldOfView = 65f;
        });

        var canvas = scene.Create("HUD");
        canvas.AddComponent<Canvas>();
        Label(canvas, "Speed", new Vector2(0, 0), new Vector2(24, 20), TextAlign.Left, "0 km/h");
        // Offsets run inward from the anchored edge, hence the negative x here and the negative y
        // for the clock.
        Label(canvas, "Lap", new Vector2(1, 0), new Vector2(-24, 20), TextAlign.Right, "LAP 1/3");
        Label(canvas, "Clock", new Vector2(0.5f, 1), new Vector2(0, -30), TextAlign.Center, "00:00.00");
        canvas.AddComponent<LoadSceneHud>();
    }

    private static GameObject Car(Scene scene, string name, Color paint, float phase)
    {
        var car = scene.Create(name);
        var b = new MeshBuilder();
        b.SubMesh(0).Box(new Vector3(0, 0.55f, 0), new Vector3(1.8f, 0.5f, 4.2f));
        b.SubMesh(0).Box(new Vector3(0, 1.0f, -0.3f), new Vector3(1.5f, 0.45f, 2.0f));
        b.SubMesh(1).Box(new Vector3(0, 1.0f, 0.72f), new Vector3(1.4f, 0.38f, 0.05f));
        b.SubMesh(2).Box(new Vector3(0, 0.9f, -2.05f), new Vector3(1.9f, 0.08f, 0.4f));
        car.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = b.Build(name + " body");
            r.SharedMaterials = [new Material("paint", paint) { Gloss = 0.7f }, new Material("glass", new Color(0.1f, 0.12f, 0.15f)) { Gloss = 0.9f }, new Material("trim", new Color(0.1f, 0.1f, 0.1f))];
        });
        // One mesh serves all four wheels of a car; their centres sit at 0.36, the wheel's radius,
        // so they rest on the ground.
        var wheel = MeshBuilder.CreateWheel(0.36f, 0.3f);
        foreach (var (x, z) in new[] { (-0.85f, 1.35f), (0.85f, 1.35f), (-0.85f, -1.35f), (0.85f, -1.35f) })
        {
            var w = new GameObject("Wheel");
            w.Transform.SetParent(car.Transform, worldPositionStays: false);
            w.Transform.LocalPosition = new Vector3(x, 0.36f, z);
            w.AddComponent<MeshRenderer>(r =>
            {
                r.Mesh = wheel;
                r.SharedMaterials = [new Material("tyre", new Color(0.08f, 0.08f, 0.08f))];
            });
        }
        car.AddComponent<RingDriver>(d =>
        {
            d.Radius = RingRadius;
            d.Phase = phase;
        });
        return car;
    }

    private static void Label(GameObject canvas, string name, Vector2 anchor, Vector2 position, TextAlign align, string value)
    {
        var obj = new GameObject(name);
        obj.Transform.SetParent(canvas.Transform, worldPositionStays: false);
        obj.AddComponent<RectTransform>(r => r.Place(anchor, position, new Vector2(320, 48)));
        obj.AddComponent<Text>(t =>
        {
            t.Value = value;
            t.FontSize = 36f;
            t.Bold = true;
            t.Align = align;
            t.Color = Color.White;
        });
    }
}
