using Pitstake.Platform.Core;
using Pitstake.Platform.Physics;

namespace Pitstake.Game.vehicle;

/// <summary>Makes a wheel mesh follow a physics wheel every frame, for meshes that do not hang under it.</summary>
public sealed class WheelAlignment : Component
{
    public Wheel? CorrespondingCollider;

    protected override void Update()
    {
        var wheel = CorrespondingCollider ?? throw new InvalidOperationException("WheelAlignment.CorrespondingCollider is not set.");
        wheel.GetWorldPose(out var position, out var rotation);
        Transform.Position = position;
        Transform.Rotation = rotation;
    }
}
