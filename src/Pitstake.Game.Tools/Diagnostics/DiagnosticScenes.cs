using System.Numerics;
using Pitstake.Game.profile;
using Pitstake.Platform.Audio;
using Pitstake.Platform.Core;
using Pitstake.Platform.Rendering;
using Pitstake.Platform.UI;

namespace Pitstake.Game.Tools.Diagnostics;

/// <summary>
/// Scenes the renderer is checked with, registered after the game's own so the game's scene positions
/// stay as they are. "diag-view" holds shapes at known places for screenshot tests; "diag-load" is a
/// busy scene of race size for measuring frame times; "diag-drive" shows the player's car from straight above.
/// </summary>
public static class DiagnosticScenes
{
    public const string View = "diag-view";
    public const string Load = "diag-load";
    public const string Drive = "diag-drive";

    public static readonly Color Sky = new(0.55f, 0.72f, 0.92f);

    public static void Register(Engine engine)
    {
        engine.Scenes.Register(Drive, DriveScene.Build);
        engine.Scenes.Register(View, BuildView);
        engine.Scenes.Register(Load, LoadScene.Build);
        LeaderboardCheckScene.Register(engine);
        UiCheckScene.Register(engine);
        TrackViewScene.Register(engine);
        ShotCheckScene.Register(engine);
        SlideCheckScene.Register(engine);
        AdvertCheckScene.Register(engine);
    }

    /// <summary>
    /// The eye at (0, 1, 0) looks along +z. A cube to the right (+x) is red on the two faces the eye can
    /// see and blue on the others, so a mirror mistake moves red to the left and a culling mistake shows
    /// blue. A green box sits above the line of sight, a white one to the left, and a white one far past
    /// the end of the fog, where it must vanish into the sky. A bold black title stands top-left, and a
    /// speaker keeps a looping hum and overlapping ticks going.
    /// </summary>
    internal static void BuildView(Scene scene)
    {
        scene.Environment.SkyColor = Sky;
        scene.Environment.FogColor = Sky;
        scene.Environment.FogStart = 100f;
        scene.Environment.FogEnd = 300f;

        var eye = scene.Create("Eye");
        eye.Transform.Position = new Vector3(0, 1, 0);
        eye.AddComponent<Camera>(c =>
        {
            c.FieldOfView = 60f;
            c.FarClip = 1000f;
        });

        Shape(scene, "Right cube", TwoToneCube(2f), new Vector3(3, 1, 10),
            new Material("seen", new Color(0.9f, 0.05f, 0.05f)), new Material("hidden", new Color(0.05f, 0.05f, 0.9f)));
        Shape(scene, "Top box", MeshBuilder.CreateBox(Vector3.One), new Vector3(0, 4, 10), new Material("green", new Color(0.1f, 0.85f, 0.1f)));
        Shape(scene, "Left box", MeshBuilder.CreateBox(new Vector3(2, 2, 2)), new Vector3(-3, 1, 10), new Material("white", Color.White));
        Shape(scene, "Far box", MeshBuilder.CreateBox(new Vector3(40, 40, 40)), new Vector3(-6, 1, 400), new Material("white", Color.White));

        var speaker = scene.Create("Speaker");
        speaker.AddComponent<AudioSource>(a =>
        {
            // A whole number of cycles, so the loop joins without a step.
            a.Clip = SoundCheck.Tone("hum", 220f, 0.5f, 22050);
            a.Loop = true;
            a.Volume = 0.3f;
            a.PlayOnAwake = true;
        });
        speaker.AddComponent<SoundCheck>();

        var canvas = scene.Create(objectnames.Canvas);
        canvas.AddComponent<Canvas>();
        var title = new GameObject("Title");
        title.Transform.SetParent(canvas.Transform, worldPositionStays: false);
        title.AddComponent<RectTransform>(r => r.Place(Vector2.Zero, new Vector2(20, 20), new Vector2(600, 80)));
        title.AddComponent<Text>(t =>
        {
            t.Value = "PITSTAKE";
            t.FontSize = 56f;
            t.Bold = true;
            t.Color = Color.Black;
        });
    }

    internal static GameObject Shape(Scene scene, string name, Mesh mesh, Vector3 position, params Material[] materials)
    {
        var obj = scene.Create(name);
        obj.Transform.Position = position;
        obj.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = mesh;
            r.SharedMaterials = materials;
        });
        return obj;
    }

    /// <summary>A cube whose −z and −x faces are sub-mesh 0 and the other four sub-mesh 1.</summary>
    private static Mesh TwoToneCube(float size)
    {
        float h = size / 2f;
        Vector3 P(float x, float y, float z) => new(x * h, y * h, z * h);
        var b = new MeshBuilder();
        b.SubMesh(0);
        b.Quad(P(1, -1, -1), P(-1, -1, -1), P(-1, 1, -1), P(1, 1, -1), -Vector3.UnitZ);
        b.Quad(P(-1, -1, 1), P(-1, 1, 1), P(-1, 1, -1), P(-1, -1, -1), -Vector3.UnitX);
        b.SubMesh(1);
        b.Quad(P(1, -1, -1), P(1, 1, -1), P(1, 1, 1), P(1, -1, 1), Vector3.UnitX);
        b.Quad(P(-1, 1, -1), P(-1, 1, 1), P(1, 1, 1), P(1, 1, -1), new Vector3(0f, 1f, 0f));
        b.Quad(P(-1, -1, 1), P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1), -new Vector3(0f, 1f, 0f));
        b.Quad(P(-1, -1, 1), P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1), Vector3.UnitZ);
        return b.Build("two-tone cube");
    }
}
