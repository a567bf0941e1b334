using Pitstake.Platform.Physics;

namespace Pitstake.Game.vehicle;

public sealed partial class carcontr
{
    /// <summary>Puts the visible wheel (the wheel object's first child) where the physics has the wheel.</summary>
    public static void ApplyLocalPositionToVisuals(Wheel collider)
    {
        var wheelTransform = collider.Transform;
        if (wheelTransform.ChildCount == 0) return;
        var visual = wheelTransform.GetChild(0);
        collider.GetWorldPose(out var position, out var rotation);
        visual.Position = position;
        visual.Rotation = rotation;
    }
}
