using System.Numerics;
using Pitstake.Platform.Core;
using Pitstake.Platform.Physics;

namespace Pitstake.Desktop.Rendering;

/// <summary>
/// Physics moves bodies 50 times a second and frames come at 60 or more, so a body drawn where it stands
/// would judder. Before each step this notes every dynamic body's pose; for drawing, a body is placed
/// between that pose and its current one by the loop's interpolation factor — exactly where the chase
/// camera, which blends the same way, expects it. A body that jumped further than a step could carry
/// it (a respawn) is drawn where it is.
/// </summary>
public sealed class BodyInterpolator : IDisposable
{
    public const float TeleportMetres = 10f;

    private readonly Engine engine;
    private readonly Dictionary<Body, Pose> before = new();
    private readonly List<Body> found = new();
    private readonly List<Body> gone = new();
    private readonly Dictionary<Transform, Matrix4x4> corrections = new();

    public BodyInterpolator(Engine engine)
    {
        this.engine = engine;
        engine.Loop.FixedStepStarting += Capture;
    }

    private readonly record struct Pose(Vector3 Position, Quaternion Rotation, long Step);

    /// <summary>Bodies that will be drawn between steps this frame.</summary>
    public int Count => corrections.Count;

    private void Capture()
    {
        found.Clear();
        Collect(engine.Scenes.Active);
        Collect(engine.Scenes.Persistent);
        long step = engine.Time.FixedStepCount;
        foreach (var body in found)
            before[body] = new Pose(body.Transform.Position, body.Transform.Rotation, step);
        // Forget bodies that were not seen this step: removed, switched off or kinematic now.
        gone.Clear();
        foreach (var (body, pose) in before)
            if (pose.Step != step) gone.Add(body);
        foreach (var body in gone) before.Remove(body);
    }

    private void Collect(Scene? scene)
    {
        if (scene is null) return;
        var roots = scene.Roots;
        for (int i = 0; i < roots.Count; i++) Collect(roots[i]);
    }

    private void Collect(GameObject obj)
    {
        if (!obj.ActiveSelf) return;
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Body { IsKinematic: false } body && body.Enabled) found.Add(body);
        var children = obj.Transform.Children;
        for (int i = 0; i < children.Count; i++) Collect(children[i].GameObject);
    }

    /// <summary>Works out this frame's drawing poses; call once per frame before drawing.</summary>
    public void Prepare(float interpolation)
    {
        corrections.Clear();
        float t = Math.Clamp(interpolation, 0f, 1f);
        foreach (var (body, pose) in before)
        {
            var transform = body.Transform;
            if (!body.GameObject.IsAlive) continue;
            var position = transform.Position;
            if (Vector3.DistanceSquared(position, pose.Position) > TeleportMetres * TeleportMetres) continue;
            var raw = transform.LocalToWorld;
            if (!Matrix4x4.Invert(raw, out var inverse)) continue;
            var drawnPosition = Vector3.Lerp(pose.Position, position, t);
            var drawnRotation = Quaternion.Slerp(pose.Rotation, transform.Rotation, t);
            var drawn = Matrix4x4.CreateScale(transform.LossyScale) * Matrix4x4.CreateFromQuaternion(drawnRotation) * Matrix4x4.CreateTranslation(drawnPosition);
            corrections[transform] = inverse * drawn;
        }
    }

    /// <summary>The world matrix to draw an object with: its own, moved with the body it rides on.</summary>
    public Matrix4x4 DrawingMatrix(Transform transform)
    {
        var world = transform.LocalToWorld;
        if (corrections.Count == 0) return world;
        for (var t = transform; t is not null; t = t.Parent)
            if (corrections.TryGetValue(t, out var correction)) return world * correction;
        return world;
    }

    public void Dispose() => engine.Loop.FixedStepStarting -= Capture;
}
