using System.Numerics;
using Pitstake.Game.profile;
using Pitstake.Platform.Core;
using Pitstake.Platform.Physics;
using Pitstake.Platform.Rendering;
using Pitstake.Platform.UI;

namespace Pitstake.Game.content;

/// <summary>
/// The game's scene list in its fixed order: the menu at position 0, track N at position N, then the
/// training levels. The menu is built; the others are stand-ins until their builders are written: ground, a
/// camera, the profile store the real scene will carry, a label saying what the scene will be, and the pause
/// key back to the menu.
/// </summary>
public static class SceneList
{
    /// <summary>Registers every scene of the list; must run before any other scene is registered.</summary>
    public static void Register(Engine engine) => Register(engine, cars.CarTemplates.All);

    /// <summary>Registers every scene of the list, built with this car list.</summary>
    public static void Register(Engine engine, IReadOnlyList<ObjectTemplate> cars)
    {
        if (engine.Scenes.List.Count != 0)
            throw new InvalidOperationException($"The game's scene list must come first; already registered: {engine.Scenes.Names}.");
        engine.Scenes.Register(scenenames.netmain, s => MenuScene.Build(s, cars));
        for (int n = 1; n <= scenenames.trackCount; n++)
            engine.Scenes.Register(scenenames.track(n), PlaceholderFor($"the race scene of track {n}", cars));
        foreach (var name in scenenames.trainings)
            engine.Scenes.Register(name, PlaceholderFor("a training level", cars));
    }

    private static Action<Scene> PlaceholderFor(string what, IReadOnlyList<ObjectTemplate> cars) => s => BuildPlaceholder(s, what, cars);

    private static void BuildPlaceholder(Scene scene, string what, IReadOnlyList<ObjectTemplate> cars)
    {
        var ground = scene.Create("Ground");
        ground.Layer = Layers.Ground;
        ground.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = MeshBuilder.CreatePlane(200, 200, 4);
            r.SharedMaterials = [new Material("placeholder ground", new Color(0.45f, 0.47f, 0.5f))];
        });
        ground.AddComponent<BoxCollider>(c =>
        {
            c.Size = new Vector3(200, 1, 200);
            c.Center = new Vector3(0, -0.5f, 0);
        });

        var cameraObj = scene.Create(RaceCameras.MainCameraName);
        cameraObj.Transform.Position = new Vector3(0, 5, -12);
        cameraObj.Transform.Rotation = MathUtil.Euler(15, 0, 0);
        cameraObj.AddComponent<Camera>();

        // Every scene of the list reads or changes the profile, so each carries its store already.
        saveload.AddTo(scene.Create(nameof(saveload)), cars.Count);
        scene.Create("Back to menu").AddComponent<menu.BackToMenu>();

        var canvas = scene.Create(objectnames.Canvas);
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<RectTransform>(r => r.Stretch());
        var label = new GameObject("Placeholder Text");
        label.Transform.SetParent(canvas.Transform, worldPositionStays: false);
        label.AddComponent<RectTransform>(r => r.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1000, 120)));
        label.AddComponent<Text>(t =>
        {
            t.Value = $"\"{scene.Name}\": {what}. Not built yet.\nEsc: back to the menu.";
            t.FontSize = 36f;
            t.Align = TextAlign.Center;
        });
    }
}
