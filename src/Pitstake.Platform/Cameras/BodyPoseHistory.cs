using System.Numerics;
using System.Runtime.CompilerServices;
using Pitstake.Platform.Core;
using Pitstake.Platform.Physics;

namespace Pitstake.Platform.Cameras;

/// <summary>
/// Physics moves bodies 50 times a second while frames come at 60 or more, and the window draws each
/// dynamic body between its pose before the last step and its pose now. A camera that followed the raw pose
/// would run up to a step ahead of the car it shows, a judder that grows with speed; so the rig notes the pose
/// of every body it follows before each step and aims at the same in-between pose the window draws.
/// </summary>
internal sealed class BodyPoseHistory
{
    /// <summary>A body that moved further than this in one step was put there (a respawn): no in-between.</summary>
    public const float TeleportMetres = 10f;

    private static readonly ConditionalWeakTable<Engine, BodyPoseHistory> Histories = new();

    private readonly Engine engine;
    private readonly List<Body> watched = new();
    private readonly Dictionary<Body, (Vector3 Position, Quaternion Rotation)> before = new();

    private BodyPoseHistory(Engine engine)
    {
        this.engine = engine;
        engine.Loop.FixedStepStarting += Capture;
    }

    public static BodyPoseHistory Of(Engine engine) => Histories.GetValue(engine, static e => new BodyPoseHistory(e));

    private void Capture()
    {
        for (int i = watched.Count - 1; i >= 0; i--)
        {
            var body = watched[i];
            if (!body.GameObject.IsAlive)
            {
                watched.RemoveAt(i);
                before.Remove(body);
                continue;
            }
            before[body] = (body.Transform.Position, body.Transform.Rotation);
        }
    }

    /// <summary>Where a transform is drawn this frame: moved with the dynamic body it rides on, if any.</summary>
    public (Vector3 Position, Quaternion Rotation) DrawnPose(Transform target)
    {
        var position = target.Position;
        var rotation = target.Rotation;
        var body = target.GameObject.GetComponentInParent<Body>();
        if (body is null || body.IsKinematic || !body.Enabled) return (position, rotation);
        if (!before.TryGetValue(body, out var last))
        {
            // Noted from now on; until the next step the body is where it stands.
            watched.Add(body);
            before[body] = (body.Transform.Position, body.Transform.Rotation);
            return (position, rotation);
        }
        var bodyPosition = body.Transform.Position;
        var bodyRotation = body.Transform.Rotation;
        if (Vector3.DistanceSquared(bodyPosition, last.Position) > TeleportMetres * TeleportMetres) return (position, rotation);
        float t = Math.Clamp(engine.Time.Interpolation, 0f, 1f);
        var drawnPosition = Vector3.Lerp(last.Position, bodyPosition, t);
        var drawnRotation = Quaternion.Normalize(Quaternion.Slerp(last.Rotation, bodyRotation, t));
        // A child of the body (a look-at point on the car) keeps its place on the body.
        var inverse = Quaternion.Inverse(bodyRotation);
        var local = Vector3.Transform(position - bodyPosition, inverse);
        return (drawnPosition + Vector3.Transform(local, drawnRotation), Quaternion.Normalize(drawnRotation * inverse * rotation));
    }
}
