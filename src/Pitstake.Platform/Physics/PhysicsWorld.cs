using System.Numerics;
using Pitstake.Platform.Core;

namespace Pitstake.Platform.Physics;

/// <summary>The rigid-body world of one engine. Stepped by the game loop once per fixed step.</summary>
public sealed partial class PhysicsWorld
{
    private readonly Engine engine;

    internal PhysicsWorld(Engine engine) => this.engine = engine;

    public Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);

    /// <summary>Substeps per fixed step; the wheels' forces are recomputed in each.</summary>
    public int Substeps { get; set; } = 4;

    internal void Step(float dt)
    {
        // Filled in by the Jitter2 adapter.
        _ = engine;
        _ = dt;
    }

    /// <summary>The nearest hit along the ray within <paramref name="maxDistance"/>, on layers of the mask.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit, int layerMask = Layers.AllMask, bool hitTriggers = false)
    {
        hit = default;
        return false;
    }

    /// <summary>The first hit on the segment from <paramref name="start"/> to <paramref name="end"/>.</summary>
    public bool Linecast(Vector3 start, Vector3 end, out RaycastHit hit, int layerMask = Layers.AllMask)
    {
        var d = end - start;
        float len = d.Length();
        if (len <= 0f)
        {
            hit = default;
            return false;
        }
        return Raycast(start, d / len, len, out hit, layerMask);
    }
}
