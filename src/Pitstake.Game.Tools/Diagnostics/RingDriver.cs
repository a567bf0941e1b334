using System.Numerics;
using Pitstake.Platform.Core;

namespace Pitstake.Game.Tools.Diagnostics;

/// <summary>Moves its object round a circle at a steady speed, facing along the way, turning right.</summary>
public sealed class RingDriver : Component
{
    public float Radius { get; set; } = 60f;
    public float Speed { get; set; } = 30f;

    /// <summary>Where on the circle it starts, in turns.</summary>
    public float Phase { get; set; }

    public float Angle { get; private set; }

    protected override void Start() => Angle = Phase * MathF.Tau;

    protected override void Update()
    {
        Angle += Speed / Radius * Time.DeltaTime;
        // Clockwise seen from above: with positive yaw turning +z toward +x, that is a right-hand turn.
        var position = new Vector3(MathF.Sin(Angle) * Radius, 0, MathF.Cos(Angle) * Radius);
        var tangent = new Vector3(MathF.Cos(Angle), 0, -MathF.Sin(Angle));
        Transform.SetPositionAndRotation(position, MathUtil.LookRotation(tangent, new Vector3(0f, 1f, 0f)));
    }
}
