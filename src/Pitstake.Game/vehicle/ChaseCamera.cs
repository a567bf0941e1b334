using System.Numerics;
using Pitstake.Platform.Core;

namespace Pitstake.Game.vehicle;

/// <summary>
/// Holds the camera behind and above a car. The car moves only at physics steps, which do not line
/// up with frames, so the camera follows the car's pose blended between its last two steps; and only
/// the heading is smoothed, so the car never slides about in the picture at speed.
/// </summary>
public sealed class ChaseCamera : Component
{
    public Transform? target;
    public float distance = 6.5f;
    public float height = 2.3f;
    /// <summary>Height above the car's origin that the camera looks at.</summary>
    public float lookHeight = 1.1f;
    /// <summary>How far ahead of the car the camera looks, in metres.</summary>
    public float lookAhead = 2.5f;
    /// <summary>How quickly the camera swings round behind a turning car, per second.</summary>
    public float turnSharpness = 5f;

    /// <summary>Further than a physics step can carry a car: the car was moved by hand.</summary>
    public const float TeleportMetres = 10f;

    private Vector3 previousStepPosition;
    private Quaternion previousStepRotation = Quaternion.Identity;
    private Vector3 heading;
    private bool placed;

    protected override void FixedUpdate()
    {
        // Runs before the physics moves the car: this is the pose the step starts from.
        if (target is null) return;
        previousStepPosition = target.Position;
        previousStepRotation = target.Rotation;
    }

    protected override void LateUpdate()
    {
        if (target is null) return;
        if (!placed)
        {
            previousStepPosition = target.Position;
            previousStepRotation = target.Rotation;
        }
        // A car put somewhere else by hand (a respawn) is followed where it is, not blended across.
        if (Vector3.DistanceSquared(previousStepPosition, target.Position) > TeleportMetres * TeleportMetres)
        {
            previousStepPosition = target.Position;
            previousStepRotation = target.Rotation;
        }
        float blend = Time.Interpolation;
        var carPosition = Vector3.Lerp(previousStepPosition, target.Position, blend);
        var carRotation = Quaternion.Slerp(previousStepRotation, target.Rotation, blend);

        var carForward = Vector3.Transform(Vector3.UnitZ, carRotation);
        var flat = new Vector3(carForward.X, 0f, carForward.Z);
        // Nose straight up or down: keep the last heading rather than spin.
        if (flat.LengthSquared() > 1e-4f) flat = Vector3.Normalize(flat);
        else flat = placed ? heading : Vector3.UnitZ;

        if (!placed)
        {
            heading = flat;
            placed = true;
        }
        else
        {
            float t = 1f - MathF.Exp(-turnSharpness * Time.FrameDeltaTime);
            var blended = Vector3.Lerp(heading, flat, t);
            heading = blended.LengthSquared() > 1e-6f ? Vector3.Normalize(blended) : flat;
        }

        var eye = carPosition - heading * distance + new Vector3(0f, 1f, 0f) * height;
        var focus = carPosition + heading * lookAhead + new Vector3(0f, 1f, 0f) * lookHeight;
        Transform.Position = eye;
        Transform.Rotation = MathUtil.LookRotation(focus - eye, new Vector3(0f, 1f, 0f));
    }
}
