using System.Numerics;
using Pitstake.Platform.Core;

namespace Pitstake.Platform.Physics;

/// <summary>
/// Physics moves bodies 50 times a second while frames come at 60 or more, so a body drawn or followed where
/// the last step left it would judder. Before each step this notes the pose of every dynamic body; between
/// steps a body is shown blended from that pose to its current one by the loop's interpolation factor. The
/// window draws bodies there and the virtual cameras aim there, so a followed car holds still in the picture.
/// </summary>
public sealed class BodyPoseHistory
{
    /// <summary>A body that moved further than this in one step was put there (a respawn): it is shown where it is.</summary>
    public const float TeleportMetres = 10f;

    private readonly Engine engine;
    private readonly Dictionary<Body, (Vector3 Position, Quaternion Rotation)> before = new();
    private readonly List<Body> noted = new();

    internal BodyPoseHistory(Engine engine) => this.engine = engine;

    /// <summary>The bodies noted before the last step: dynamic, enabled and in the world then.</summary>
    public IReadOnlyList<Body> Noted => noted;

    /// <summary>Called by the loop at the start of every fixed step, before any FixedUpdate.</summary>
    internal void Capture()
    {
        // Bodies made since the last step join the world now, so they are noted from their first step.
        engine.Physics.Flush();
        before.Clear();
        noted.Clear();
        var bodies = engine.Physics.Bodies;
        for (int i = 0; i < bodies.Count; i++)
        {
            var body = bodies[i];
            if (body.IsKinematic || !body.IsActiveAndEnabled) continue;
            before[body] = (body.Transform.Position, body.Transform.Rotation);
            noted.Add(body);
        }
    }

    /// <summary>
    /// Where a body is shown at blend <paramref name="t"/> (0 the pose before the last step, 1 its pose now);
    /// false when it is shown as it stands: not noted, kinematic or switched off now, or moved by hand.
    /// </summary>
    public bool TryGetBlended(Body body, float t, out Vector3 position, out Quaternion rotation)
    {
        position = body.Transform.Position;
        rotation = body.Transform.Rotation;
        if (body.IsKinematic || !body.Enabled || !before.TryGetValue(body, out var last)) return false;
        if (Vector3.DistanceSquared(position, last.Position) > TeleportMetres * TeleportMetres) return false;
        t = Math.Clamp(t, 0f, 1f);
        position = Vector3.Lerp(last.Position, position, t);
        rotation = Quaternion.Normalize(Quaternion.Slerp(last.Rotation, rotation, t));
        return true;
    }

    /// <summary>Where a transform is shown this frame: moved with the dynamic body it rides on, if any.</summary>
    public (Vector3 Position, Quaternion Rotation) DrawnPose(Transform target)
    {
        var position = target.Position;
        var rotation = target.Rotation;
        var body = target.GameObject.GetComponentInParent<Body>();
        if (body is null) return (position, rotation);
        var bodyPosition = body.Transform.Position;
        var bodyRotation = body.Transform.Rotation;
        if (!TryGetBlended(body, engine.Time.Interpolation, out var drawnPosition, out var drawnRotation)) return (position, rotation);
        // A child of the body (a look-at point on the car) keeps its place on the body.
        var inverse = Quaternion.Inverse(bodyRotation);
        var local = Vector3.Transform(position - bodyPosition, inverse);
        return (drawnPosition + Vector3.Transform(local, drawnRotation), Quaternion.Normalize(drawnRotation * inverse * rotation));
    }
}
