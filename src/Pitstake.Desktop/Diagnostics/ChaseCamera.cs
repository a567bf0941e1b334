using System.Numerics;
using Pitstake.Platform.Core;

namespace Pitstake.Desktop.Diagnostics;

/// <summary>Sits behind and above its target after everything has moved, looking a little ahead of it.</summary>
public sealed class ChaseCamera : Component
{
    public Transform? Target { get; set; }
    public float Distance { get; set; } = 9f;
    public float Height { get; set; } = 3.5f;

    protected override void LateUpdate()
    {
        if (Target is null || !Target.GameObject.IsAlive) return;
        var back = -Target.Forward;
        var position = Target.Position + back * Distance + new Vector3(0f, 1f, 0f) * Height;
        var look = Target.Position + Target.Forward * 4f + new Vector3(0f, 1f, 0f);
        Transform.SetPositionAndRotation(position, MathUtil.LookRotation(look - position, new Vector3(0f, 1f, 0f)));
    }
}
