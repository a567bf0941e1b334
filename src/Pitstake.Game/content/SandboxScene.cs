using System.Numerics;
using Pitstake.Game.profile;
using Pitstake.Game.race;
using Pitstake.Platform.Core;
using Pitstake.Platform.Physics;
using Pitstake.Platform.Rendering;
using Pitstake.Platform.UI;

namespace Pitstake.Game.content;

/// <summary>
/// A test ground to drive on: a wide field with a tarmac pad, a gentle hill, two kickers, and
/// obstacles to bump into, with the player's car at the spawn point under the driving camera.
/// </summary>
public static class SandboxScene
{
    public const string Name = "sandbox";
    public const string ObstacleTag = "Obstacle";

    /// <summary>Where the car stands at the start, facing +z.</summary>
    public static readonly Vector3 SpawnPoint = new(0f, 0.3f, 0f);

    /// <summary>The gentle hill: rises at this many degrees along +z from <see cref="HillStartZ"/>.</summary>
    public const float HillDegrees = 6f;
    public const float HillStartZ = 60f;
    public const float HillLength = 50f;
    public const float HillX = 0f;

    /// <summary>Half the side of the square field; a wall runs just inside its edge.</summary>
    public const float FieldHalfSize = 300f;

    public const string TouchHelp = "Drag the stick: drive and steer   Space: brake   Esc: menu";

    public static void Register(Engine engine, IReadOnlyList<ObjectTemplate> cars) => engine.Scenes.Register(Name, s => Build(s, cars));

    private static void Build(Scene scene, IReadOnlyList<ObjectTemplate> cars)
    {
        SetLook(scene.Environment);
        var materials = new SandboxMaterials();
        BuildGround(scene, materials);
        BuildHill(scene, materials);
        BuildRamps(scene, materials);
        BuildObstacles(scene, materials);
        BuildFence(scene, materials);

        // The car is painted from the profile, so the scene carries its store.
        saveload.AddTo(scene.Create(nameof(saveload)), cars.Count);
        // The crates and cones are tagged: hitting them sounds as it does on a track.
        race.RaceSounds.Build(scene, Name);
        var (readout, stick) = BuildHud(scene);
        SceneScreenshots.AddTo(scene);
        var setup = new PlayerCarSetup
        {
            Cars = cars,
            Position = SpawnPoint,
            SpeedReadout = readout,
            Joystick = stick,
            Cameras = RaceCameras.Build(scene),
        };
        scene.Create("spawner").AddComponent<SandboxSpawner>(s => s.setup = setup);
        scene.Create("Back to menu").AddComponent<menu.BackToMenu>();
    }

    private static void SetLook(SceneEnvironment env)
    {
        env.SkyColor = new Color(0.52f, 0.7f, 0.93f);
        env.AmbientColor = new Color(0.4f, 0.42f, 0.48f);
        env.SunDirection = Vector3.Normalize(new Vector3(-0.35f, -0.8f, 0.45f));
        env.SunColor = new Color(1f, 0.95f, 0.85f);
        env.FogColor = new Color(0.66f, 0.75f, 0.88f);
        env.FogStart = 150f;
        env.FogEnd = 520f;
    }

    private static void BuildGround(Scene scene, SandboxMaterials m)
    {
        var ground = scene.Create("Ground");
        ground.Layer = Layers.Ground;
        ground.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = MeshBuilder.CreatePlane(2 * FieldHalfSize, 2 * FieldHalfSize, 12, "sandbox ground");
            r.SharedMaterials = [m.Grass];
        });
        ground.AddComponent<BoxCollider>(c =>
        {
            c.Size = new Vector3(2 * FieldHalfSize, 1, 2 * FieldHalfSize);
            c.Center = new Vector3(0, -0.5f, 0);
        });

        // The tarmac is only paint on the field: a hair above it, so the tyres meet the same ground.
        var pad = new MeshBuilder();
        pad.SubMesh(0).Plane(new Vector3(0, 0.01f, 20f), 40f, 100f, 4);
        pad.SubMesh(0).Plane(new Vector3(-60f, 0.01f, 0f), 80f, 14f, 4);
        pad.SubMesh(1);
        for (int i = 0; i < 12; i++)
            pad.Box(new Vector3(0, 0.012f, -25f + i * 8f), new Vector3(0.25f, 0.004f, 3f));
        var padObj = scene.Create("Tarmac");
        padObj.Layer = Layers.Ground;
        padObj.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = pad.Build("tarmac");
            r.SharedMaterials = [m.Tarmac, m.Lines];
        });
    }

    private static void BuildHill(Scene scene, SandboxMaterials m)
    {
        // Up, a flat top, and down again; each a box so the wheels meet flat faces.
        float rise = HillLength * MathF.Sin(HillDegrees * MathUtil.Deg2Rad);
        float run = HillLength * MathF.Cos(HillDegrees * MathUtil.Deg2Rad);
        const float width = 18f;
        const float topLength = 24f;
        var up = Slab(scene, "Hill up", m.Concrete, new Vector3(width, 1f, HillLength), -HillDegrees);
        up.Transform.Position = SlabCentre(new Vector3(HillX, 0f, HillStartZ), -HillDegrees, HillLength);

        var top = Slab(scene, "Hill top", m.Concrete, new Vector3(width, 1f, topLength), 0f);
        top.Transform.Position = new Vector3(HillX, rise - 0.5f, HillStartZ + run + topLength / 2f);

        var down = Slab(scene, "Hill down", m.Concrete, new Vector3(width, 1f, HillLength), HillDegrees);
        down.Transform.Position = SlabCentre(new Vector3(HillX, rise, HillStartZ + run + topLength), HillDegrees, HillLength);

        // A block under the top, so the hill looks solid from the side.
        var fill = Slab(scene, "Hill body", m.Concrete, new Vector3(width - 0.2f, rise, topLength), 0f);
        fill.Transform.Position = new Vector3(HillX, rise / 2f - 0.5f, HillStartZ + run + topLength / 2f);
    }

    private static void BuildRamps(Scene scene, SandboxMaterials m)
    {
        const float length = 9f;
        const float degrees = 14f;
        foreach (var (x, z) in new[] { (-45f, 30f), (45f, 10f) })
        {
            var ramp = Slab(scene, "Ramp", m.Ramp, new Vector3(6f, 1f, length), -degrees);
            ramp.Transform.Position = SlabCentre(new Vector3(x, 0f, z), -degrees, length);
        }
    }

    private static void BuildObstacles(Scene scene, SandboxMaterials m)
    {
        var crateMesh = MeshBuilder.CreateBox(new Vector3(1.5f, 1.5f, 1.5f), "crate");
        var barrierMesh = MeshBuilder.CreateBox(new Vector3(6f, 1f, 0.6f), "barrier");
        (Vector3 Pos, float Yaw, bool Crate)[] layout =
        [
            (new(-12f, 0.75f, 40f), 0f, true),
            (new(-10f, 0.75f, 44f), 20f, true),
            (new(-14f, 0.75f, 47f), 45f, true),
            (new(14f, 0.5f, 35f), 0f, false),
            (new(18f, 0.5f, 55f), 30f, false),
            (new(-30f, 0.5f, -10f), 90f, false),
            (new(25f, 0.75f, -20f), 10f, true),
        ];
        int n = 0;
        foreach (var (pos, yaw, crate) in layout)
        {
            var obj = scene.Create(crate ? $"Crate {++n}" : $"Barrier {++n}");
            obj.Tag = ObstacleTag;
            obj.Layer = Layers.Obstacle;
            obj.Transform.Position = pos;
            obj.Transform.Rotation = MathUtil.Euler(0f, yaw, 0f);
            obj.AddComponent<MeshRenderer>(r =>
            {
                r.Mesh = crate ? crateMesh : barrierMesh;
                r.SharedMaterials = [crate ? m.Crate : m.Barrier];
            });
            obj.AddComponent<BoxCollider>(c => c.Size = crate ? new Vector3(1.5f, 1.5f, 1.5f) : new Vector3(6f, 1f, 0.6f));
        }

        // Cones along the tarmac to weave through.
        var coneMesh = new MeshBuilder().CylinderY(Vector3.Zero, 0.22f, 0.02f, 0.7f, 10).Build("cone");
        for (int i = 0; i < 6; i++)
        {
            var cone = scene.Create($"Cone {i + 1}");
            cone.Tag = ObstacleTag;
            cone.Layer = Layers.Obstacle;
            cone.Transform.Position = new Vector3(-25f - i * 10f, 0f, 0f);
            cone.AddComponent<MeshRenderer>(r =>
            {
                r.Mesh = coneMesh;
                r.SharedMaterials = [m.Cone];
            });
            cone.AddComponent<BoxCollider>(c =>
            {
                c.Size = new Vector3(0.4f, 0.7f, 0.4f);
                c.Center = new Vector3(0f, 0.35f, 0f);
            });
        }
    }

    /// <summary>
    /// A wall round the field: off its edge a car would fall for ever, faster and faster under its
    /// speed-scaled down force, until the physics gave up on the numbers.
    /// </summary>
    private static void BuildFence(Scene scene, SandboxMaterials m)
    {
        const float height = 1.5f;
        const float thickness = 1f;
        float inset = FieldHalfSize - 5f;
        var size = new Vector3(2f * inset + thickness, height, thickness);
        var mesh = MeshBuilder.CreateBox(size, "fence");
        foreach (float yaw in new[] { 0f, 90f, 180f, 270f })
        {
            var rotation = MathUtil.Euler(0f, yaw, 0f);
            var wall = scene.Create("Fence");
            wall.Transform.Position = Vector3.Transform(new Vector3(0f, height / 2f, inset), rotation);
            wall.Transform.Rotation = rotation;
            wall.AddComponent<MeshRenderer>(r =>
            {
                r.Mesh = mesh;
                r.SharedMaterials = [m.Concrete];
            });
            wall.AddComponent<BoxCollider>(c => c.Size = size);
        }
    }

    private static (Text Readout, Joystick Stick) BuildHud(Scene scene)
    {
        var canvas = scene.Create(objectnames.Canvas);
        canvas.Layer = Layers.UI;
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<RectTransform>(r => r.Stretch());

        var speed = UiChild(canvas, "speed", new Vector2(1f, 1f), new Vector2(-150f, -40f), new Vector2(320f, 110f));
        var readout = speed.AddComponent<Text>(t =>
        {
            t.Value = "0";
            t.FontSize = 96f;
            t.Align = TextAlign.Right;
            t.Bold = true;
        });
        var unit = UiChild(canvas, "unit", new Vector2(1f, 1f), new Vector2(-40f, -52f), new Vector2(100f, 40f));
        unit.AddComponent<Text>(t =>
        {
            t.Value = "km/h";
            t.FontSize = 30f;
            t.Align = TextAlign.Right;
        });
        var help = UiChild(canvas, "help", new Vector2(0f, 0f), new Vector2(20f, 16f), new Vector2(900f, 30f));
        help.AddComponent<Text>(t =>
        {
            // On a touch device the keys do not drive: the stick does.
            t.Value = scene.Engine.IsMobile
                ? TouchHelp
                : "W/S or arrows: drive   A/D: steer   Space: brake   C: camera   Esc: menu";
            t.FontSize = 22f;
            t.Color = new Color(1f, 1f, 1f, 0.8f);
        });

        // The stick that a touch device steers with; desktop play reads the keyboard instead.
        var stick = UiChild(canvas, "Variable Joystick", new Vector2(0f, 1f), new Vector2(60f, -60f), new Vector2(220f, 220f));
        var joystick = stick.AddComponent<Joystick>(j => j.Color = new Color(1f, 1f, 1f, 0.35f));
        // Only a touch device steers with it; on a desktop it would just cover the ground.
        stick.SetActive(scene.Engine.IsMobile);
        return (readout, joystick);
    }

    /// <summary>A static box tilted about x; negative degrees raise its +z end.</summary>
    private static GameObject Slab(Scene scene, string name, Material material, Vector3 size, float pitchDegrees)
    {
        var obj = scene.Create(name);
        obj.Layer = Layers.Ground;
        obj.Transform.Rotation = MathUtil.Euler(pitchDegrees, 0f, 0f);
        obj.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = MeshBuilder.CreateBox(size, name);
            r.SharedMaterials = [material];
        });
        obj.AddComponent<BoxCollider>(c => c.Size = size);
        return obj;
    }

    /// <summary>
    /// The centre of a 1 m thick slab tilted by <paramref name="pitchDegrees"/> whose top face starts at
    /// <paramref name="startOfTop"/> (its −z edge) and runs <paramref name="length"/> along its own z.
    /// </summary>
    private static Vector3 SlabCentre(Vector3 startOfTop, float pitchDegrees, float length)
    {
        var rotation = MathUtil.Euler(pitchDegrees, 0f, 0f);
        var along = Vector3.Transform(Vector3.UnitZ, rotation);
        var up = Vector3.Transform(new Vector3(0f, 1f, 0f), rotation);
        return startOfTop + along * (length / 2f) - up * 0.5f;
    }

    private static GameObject UiChild(GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var obj = new GameObject(name) { Layer = Layers.UI };
        obj.Transform.SetParent(parent.Transform, worldPositionStays: false);
        obj.AddComponent<RectTransform>(r => r.Place(anchor, position, size));
        return obj;
    }
}
