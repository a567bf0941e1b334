using System.Numerics;
using Pitstake.Platform.Core;
using Pitstake.Platform.Physics;

namespace Pitstake.Desktop.Rendering;

/// <summary>
/// Draws each moving body where the engine's <see cref="BodyPoseHistory"/> shows it this frame, between its
/// last two physics steps, so the window and the cameras, which follow the same history, agree on where a
/// car is. A body moved by hand further than <see cref="BodyPoseHistory.TeleportMetres"/> is drawn where it is.
/// </summary>
public sealed class BodyInterpolator
{
    private readonly Engine engine;
    private readonly Dictionary<Transform, Matrix4x4> corrections = new();

    public BodyInterpolator(Engine engine) => this.engine = engine;

    /// <summary>Bodies that will be drawn between steps this frame.</summary>
    public int Count => corrections.Count;

    /// <summary>Works out this frame's drawing poses; call once per frame before drawing.</summary>
    public void Prepare(float interpolation)
    {
        corrections.Clear();
        var history = engine.Poses;
        var bodies = history.Noted;
        for (int i = 0; i < bodies.Count; i++)
        {
            var body = bodies[i];
            if (!body.GameObject.IsAlive) continue;
            if (!history.TryGetBlended(body, interpolation, out var drawnPosition, out var drawnRotation)) continue;
            var transform = body.Transform;
            if (!Matrix4x4.Invert(transform.LocalToWorld, out var inverse)) continue;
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
}
