using System.Numerics;
using Pitstake.Platform.Core;

namespace Pitstake.Platform.Cameras;

/// <summary>
/// A camera shot: where a camera would stand and look. It follows a target at an offset in the target's frame,
/// or rides a dolly track (a <see cref="TrackedDolly"/> on its object), or stays where its object is; it aims at
/// a look-at target, or along its follow target. The <see cref="CameraBrain"/> shows the enabled shot of highest
/// <see cref="Priority"/>. The shot is written to its own object's transform too, so it can be seen and parented.
/// </summary>
public sealed class VirtualCamera : Component
{
    private Vector3 dampedOffset;
    private Quaternion dampedRotation = Quaternion.Identity;
    private bool hasState;
    private long lastUpdateFrame = -1;

    /// <summary>The live shot is the enabled one with the highest priority.</summary>
    public int Priority { get; set; } = 10;

    public Transform? Follow { get; set; }
    public Transform? LookAt { get; set; }

    /// <summary>Camera position relative to the follow target, in <see cref="FollowFrame"/> (default the target's own frame): behind is −z.</summary>
    public Vector3 FollowOffset { get; set; } = new(0f, 2.5f, -6f);

    public FollowFrame FollowFrame { get; set; } = FollowFrame.Target;

    /// <summary>The point aimed at, relative to the look-at target, in the target's frame.</summary>
    public Vector3 LookAtOffset { get; set; }

    /// <summary>
    /// Seconds for the camera to swing most of the way (63%) round to a new follow offset when the target turns;
    /// the target's own movement is tracked exactly, so a fast car is never left behind. 0 holds the offset rigidly.
    /// </summary>
    public float PositionDamping { get; set; }

    /// <summary>Seconds for the aim to catch up most of the way (63%); 0 aims exactly.</summary>
    public float RotationDamping { get; set; }

    /// <summary>Vertical field of view, degrees.</summary>
    public float FieldOfView { get; set; } = 60f;

    /// <summary>
    /// Follow and aim at targets riding dynamic bodies where the window draws them, between their last two
    /// physics steps, rather than where the last step left them; off, the camera runs up to a step ahead.
    /// </summary>
    public bool FollowDrawnPose { get; set; } = true;

    /// <summary>The shot as last worked out.</summary>
    public CameraState Shot { get; private set; }

    internal long EnableSequence { get; set; }

    /// <summary>The dolly stage on this object, if it has an enabled one.</summary>
    public TrackedDolly? Dolly => GameObject.GetComponent<TrackedDolly>();

    /// <summary>Forgets the damping, so the next update jumps straight to the shot (after a teleport or a new target).</summary>
    public void Snap() => hasState = false;

    protected internal override void OnEnable()
    {
        Engine.Cameras.Enabled(this);
        hasState = false;
        Shot = new CameraState(Transform.Position, Transform.Rotation, FieldOfView);
    }

    protected internal override void OnDisable() => Engine.Cameras.Disabled(this);

    protected internal override void OnDestroy() => Engine.Cameras.Disabled(this);

    /// <summary>Works out the shot for this frame; brains call it, and it runs once a frame however many ask.</summary>
    public void UpdateState(float deltaTime)
    {
        long frame = Engine.Time.FrameCount;
        if (frame == lastUpdateFrame) return;
        lastUpdateFrame = frame;

        bool damp = hasState && deltaTime > 0f;
        var follow = Follow is not null && Follow.GameObject.IsAlive ? Follow : null;
        var lookAt = LookAt is not null && LookAt.GameObject.IsAlive ? LookAt : null;
        var dolly = Dolly is { Enabled: true, HasTrack: true } d ? d : null;

        var history = FollowDrawnPose ? Engine.Poses : null;
        var (followPosition, followRotation) = follow is null ? default : history?.DrawnPose(follow) ?? (follow.Position, follow.Rotation);

        Vector3 position;
        if (dolly is not null)
        {
            position = dolly.EvaluatePosition();
        }
        else if (follow is not null)
        {
            var desired = Vector3.Transform(FollowOffset, FrameOf(followRotation));
            dampedOffset = damp && PositionDamping > 0f
                ? Vector3.Lerp(dampedOffset, desired, 1f - MathF.Exp(-deltaTime / PositionDamping))
                : desired;
            position = followPosition + dampedOffset;
        }
        else
        {
            position = Transform.Position;
        }

        Quaternion aim;
        if (lookAt is not null)
        {
            var (lookPosition, lookRotation) = history?.DrawnPose(lookAt) ?? (lookAt.Position, lookAt.Rotation);
            var point = lookPosition + Vector3.Transform(LookAtOffset, lookRotation);
            aim = point == position ? dampedRotation : MathUtil.LookRotation(point - position, new Vector3(0f, 1f, 0f));
        }
        else if (dolly is { FaceAlongPath: true }) aim = dolly.EvaluateOrientation();
        else if (follow is not null && dolly is null) aim = FrameOf(followRotation);
        else aim = Transform.Rotation;

        dampedRotation = damp && RotationDamping > 0f
            ? Quaternion.Normalize(Quaternion.Slerp(dampedRotation, aim, 1f - MathF.Exp(-deltaTime / RotationDamping)))
            : aim;
        hasState = true;

        Shot = new CameraState(position, dampedRotation, FieldOfView);
        Transform.SetPositionAndRotation(position, dampedRotation);
    }

    private Quaternion FrameOf(Quaternion targetRotation) => FollowFrame switch
    {
        FollowFrame.TargetYaw => Yaw(targetRotation),
        FollowFrame.World => Quaternion.Identity,
        _ => targetRotation,
    };

    private static Quaternion Yaw(Quaternion rotation)
    {
        var f = Vector3.Transform(Vector3.UnitZ, rotation);
        // Pointing straight up or down there is no heading: fall back to the target's up axis pointing backwards.
        if (f.X * f.X + f.Z * f.Z < 1e-8f) f = -Vector3.Transform(new Vector3(0f, 1f, 0f), rotation) * MathF.Sign(f.Y);
        return Quaternion.CreateFromAxisAngle(new Vector3(0f, 1f, 0f), MathF.Atan2(f.X, f.Z));
    }
}
