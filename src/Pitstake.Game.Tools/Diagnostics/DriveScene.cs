using System.Numerics;
using Pitstake.Game.content;
using Pitstake.Game.content.cars;
using Pitstake.Game.profile;
using Pitstake.Game.race;
using Pitstake.Platform.Core;
using Pitstake.Platform.Physics;
using Pitstake.Platform.Rendering;
using Pitstake.Platform.UI;

namespace Pitstake.Game.Tools.Diagnostics;

/// <summary>
/// The player's car ("playerid", which --car sets for the run) on an open floor under a camera that hangs still, high above
/// the start, with +z up the picture and +x to the right: where the car goes, and which way it turns,
/// can be read straight off a screenshot.
/// </summary>
internal static class DriveScene
{
    public const float CameraHeight = 40f;

    /// <summary>The camera looks down on this point: ahead of the start, where a car driving off ends up.</summary>
    public static readonly Vector3 CameraTarget = new(0, 0, 12);

    public static void Build(Scene scene)
    {
        var ground = DiagnosticScenes.Shape(scene, "Floor", MeshBuilder.CreatePlane(400, 400, 8), Vector3.Zero,
            new Material("floor", new Color(0.42f, 0.42f, 0.44f)) { Gloss = 0.05f });
        ground.Layer = Layers.Ground;
        ground.AddComponent<BoxCollider>(c =>
        {
            c.Size = new Vector3(400, 1, 400);
            c.Center = new Vector3(0, -0.5f, 0);
        });

        // A 10 m grid, so motion reads in the picture.
        var grid = new MeshBuilder();
        for (int i = -10; i <= 10; i++)
        {
            grid.Box(new Vector3(i * 10, 0.01f, 0), new Vector3(0.15f, 0.01f, 200));
            grid.Box(new Vector3(0, 0.01f, i * 10), new Vector3(200, 0.01f, 0.15f));
        }
        DiagnosticScenes.Shape(scene, "Grid", grid.Build("grid"), Vector3.Zero, new Material("lines", new Color(0.85f, 0.85f, 0.85f)));

        var canvas = scene.Create("HUD");
        canvas.AddComponent<Canvas>();
        var readout = new GameObject("Speed");
        readout.Transform.SetParent(canvas.Transform, worldPositionStays: false);
        readout.AddComponent<RectTransform>(r => r.Place(new Vector2(1, 1), new Vector2(-24, -20), new Vector2(240, 60)));
        var speed = readout.AddComponent<Text>(t =>
        {
            t.FontSize = 48f;
            t.Bold = true;
            t.Align = TextAlign.Right;
            t.Color = Color.White;
        });

        // The template's own paint: the scene carries no profile store.
        var setup = new PlayerCarSetup { Cars = CarTemplates.All, Position = SandboxScene.SpawnPoint, SpeedReadout = speed };
        setup.SpawnOffline(scene.Engine, scene.Engine.Prefs.GetInt(prefkeys.playerid, prefkeys.playeridDefault), paint: default);

        var eye = scene.Create("Top camera");
        eye.Transform.SetPositionAndRotation(CameraTarget + new Vector3(0, CameraHeight, 0), MathUtil.LookRotation(-new Vector3(0f, 1f, 0f), Vector3.UnitZ));
        eye.AddComponent<Camera>(c =>
        {
            c.FieldOfView = 50f;
            c.FarClip = 200f;
        });
    }
}
