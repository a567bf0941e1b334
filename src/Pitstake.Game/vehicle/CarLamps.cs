using System.Numerics;
using Pitstake.Platform.Core;
using Pitstake.Platform.Physics;
using Pitstake.Platform.Rendering;

namespace Pitstake.Game.vehicle;

/// <summary>
/// The car's lamps: tail lamps that glow while the car is slowing (a brake held, or the motor pulling
/// against the way the car rolls, as the computer driver brakes), head lamps that glow in a dark scene and
/// are plain glass by day. Lamps change by swapping whole materials in the body's own slots, made once, so
/// a frame allocates nothing.
/// </summary>
public sealed class CarLamps : Component
{
    /// <summary>Below this the motor's pull is starting off or reversing, not slowing.</summary>
    public const float RollingSpeed = 0.5f;

    public carcontr? car;
    public MeshRenderer? body;
    public int headSlot;
    public int tailSlot;
    public Material? headDay;
    public Material? headDark;
    public Material? tailOff;
    public Material? tailDarkOff;
    public Material? tailBraking;

    private Body? rigi;
    private Material? tailIdle;

    /// <summary>The tail lamps are lit as brake lights.</summary>
    public bool Braking { get; private set; }

    /// <summary>The scene is dark, so the head lamps glow.</summary>
    public bool Dark { get; private set; }

    protected override void Start()
    {
        rigi = GetComponent<Body>();
        Dark = GameObject.Scene?.Environment.IsDark ?? false;
        var slots = BodyRenderer.Materials;
        slots[headSlot] = (Dark ? headDark : headDay) ?? slots[headSlot];
        tailIdle = (Dark ? tailDarkOff : tailOff) ?? slots[tailSlot];
        Show(false);
    }

    protected override void Update() => Refresh();

    internal void Refresh() => Show(IsSlowing());

    private bool IsSlowing()
    {
        var controller = car ?? throw new InvalidOperationException("CarLamps.car is not set.");
        var wheels = controller.m_WheelColliders;
        float forwardSpeed = rigi is null ? 0f : Vector3.Dot(rigi.Velocity, Transform.Forward);
        for (int i = 0; i < wheels.Length; i++)
        {
            var w = wheels[i];
            if (w is null) continue;
            if (w.BrakeTorque > 0f) return true;
            // Torque against the roll: forward speed one way, the motor the other.
            if (MathF.Abs(forwardSpeed) > RollingSpeed && w.MotorTorque * forwardSpeed < 0f) return true;
        }
        return false;
    }

    private void Show(bool braking)
    {
        Braking = braking;
        var slots = BodyRenderer.Materials;
        var want = braking ? tailBraking ?? tailIdle : tailIdle;
        if (want is not null && !ReferenceEquals(slots[tailSlot], want)) slots[tailSlot] = want;
    }

    private MeshRenderer BodyRenderer => body ?? throw new InvalidOperationException("CarLamps.body is not set.");
}
