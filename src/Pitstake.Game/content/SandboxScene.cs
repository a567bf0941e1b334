using System.Numerics;
using Pitstake.Platform.Core;
using Pitstake.Platform.Physics;
using Pitstake.Platform.Rendering;

namespace Pitstake.Game.content;

/// <summary>A test ground to drive on: flat ground, a slope, ramps and a few obstacles.</summary>
public static class SandboxScene
{
    public const string Name = "sandbox";

    public static void Register(Engine engine) => engine.Scenes.Register(Name, Build);

    private static void Build(Scene scene)
    {
        var ground = scene.Create("Ground");
        ground.Layer = Layers.Ground;
        ground.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = MeshBuilder.CreatePlane(400, 400, 8);
            r.SharedMaterials = [new Material("grass", new Color(0.32f, 0.55f, 0.28f))];
        });
        ground.AddComponent<BoxCollider>(c =>
        {
            c.Size = new Vector3(400, 1, 400);
            c.Center = new Vector3(0, -0.5f, 0);
        });

        var cameraObj = scene.Create("Main Camera");
        cameraObj.Transform.Position = new Vector3(0, 4, -10);
        cameraObj.AddComponent<Camera>();
    }
}
