using System.Numerics;
using Pitstake.Platform.Core;
using Pitstake.Platform.Physics;
using Pitstake.Platform.Rendering;

namespace Pitstake.Tests.Physics;

/// <summary>Headless engines with a scene of ground, boxes and cars, stepped one physics step per frame.</summary>
internal static class PhysicsScene
{
    public const float Step = 0.02f;

    public static Engine Create(Action<Scene> build)
    {
        var engine = new Engine(new EngineOptions { LogToConsole = false });
        engine.Scenes.Register("physics", build);
        engine.Scenes.LoadNow("physics");
        return engine;
    }

    /// <summary>Runs this many frames of exactly one physics step each.</summary>
    public static void Steps(this Engine engine, int count) => engine.Step(count, Step);

    public static void Seconds(this Engine engine, float seconds) => engine.Steps((int)MathF.Round(seconds / Step));

    /// <summary>A big static box whose top face passes through <paramref name="at"/>, tilted by <paramref name="tilt"/>.</summary>
    public static GameObject GroundBox(Scene scene, Vector3 at = default, Quaternion? tilt = null, float size = 2000f, int layer = Layers.Ground)
    {
        var ground = scene.Create("ground");
        ground.Layer = layer;
        ground.Transform.LocalPosition = at;
        ground.Transform.LocalRotation = tilt ?? Quaternion.Identity;
        ground.AddComponent<BoxCollider>(c =>
        {
            c.Size = new Vector3(size, 1f, size);
            c.Center = new Vector3(0f, -0.5f, 0f);
        });
        return ground;
    }

    /// <summary>A flat static mesh at y = 0, in square cells, facing up: a stand-in for a track.</summary>
    public static GameObject GroundMesh(Scene scene, float halfSize = 500f, float cell = 25f)
    {
        var builder = new MeshBuilder();
        for (float x = -halfSize; x < halfSize; x += cell)
            for (float z = -halfSize; z < halfSize; z += cell)
                builder.Quad(new Vector3(x, 0f, z), new Vector3(x, 0f, z + cell), new Vector3(x + cell, 0f, z + cell), new Vector3(x + cell, 0f, z), new Vector3(0f, 1f, 0f));
        var ground = scene.Create("ground mesh");
        ground.Layer = Layers.Ground;
        var mesh = builder.Build("ground");
        ground.AddComponent<MeshCollider>(c => c.Mesh = mesh);
        return ground;
    }

    /// <summary>A dynamic box with its own body.</summary>
    public static Body Box(Scene scene, string name, Vector3 position, Vector3 size, float mass = 10f, Action<Body>? configure = null)
    {
        var obj = scene.Create(name);
        obj.Transform.LocalPosition = position;
        obj.AddComponent<BoxCollider>(c => c.Size = size);
        return obj.AddComponent<Body>(b =>
        {
            b.Mass = mass;
            configure?.Invoke(b);
        });
    }

    /// <summary>A static box with no body.</summary>
    public static BoxCollider Wall(Scene scene, string name, Vector3 position, Vector3 size, int layer = Layers.Default, bool trigger = false)
    {
        var obj = scene.Create(name);
        obj.Layer = layer;
        obj.Transform.LocalPosition = position;
        return obj.AddComponent<BoxCollider>(c =>
        {
            c.Size = size;
            c.IsTrigger = trigger;
        });
    }

    /// <summary>Yaw of an object's forward axis, degrees, positive toward +x.</summary>
    public static float Heading(Transform t)
    {
        var f = t.Forward;
        return MathF.Atan2(f.X, f.Z) * MathUtil.Rad2Deg;
    }
}
